namespace LogModuel.Log;

public partial class LogModule
{
    /// <summary>The three levels; stored as a 32-bit integer.</summary>
    public enum LOG_TYPE
    {
        DEGUG_LOG = 0,
        WARNING_LOG = 1,
        ERROR_LOG = 2,
    }
}
