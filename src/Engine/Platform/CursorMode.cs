namespace Engine.Platform;

/// <summary>How a custom cursor image is drawn.</summary>
public enum CursorMode
{
    /// <summary>The host chooses hardware or software drawing.</summary>
    Auto = 0,
    /// <summary>Always drawn by the host into the frame.</summary>
    ForceSoftware = 1,
}
