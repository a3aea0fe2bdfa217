namespace GameFramework
{
    /// <summary>Load states offered to the game's logic; the system does not use them.</summary>
    public enum LoadState
    {
        State_None = 0,
        State_Loading = 1,
        State_Error = 2,
        State_Complete = 3,
    }
}
