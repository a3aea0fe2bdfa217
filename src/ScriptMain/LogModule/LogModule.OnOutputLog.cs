namespace LogModuel.Log;

public partial class LogModule
{
    /// <summary>The type of <see cref="onOutputLog"/>.</summary>
    public delegate void OnOutputLog(string _msg);
}
