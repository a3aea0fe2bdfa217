namespace Engine.Net;

public sealed class DownloadProgressEventArgs(long bytesReceived) : EventArgs
{
    /// <summary>Bytes of the current file received so far.</summary>
    public long BytesReceived { get; } = bytesReceived;
}
