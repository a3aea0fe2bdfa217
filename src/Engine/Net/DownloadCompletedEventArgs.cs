namespace Engine.Net;

public sealed class DownloadCompletedEventArgs(Exception? error, bool cancelled, byte[]? md5 = null) : EventArgs
{
    /// <summary>Why the transfer failed; null on success and on cancel.</summary>
    public Exception? Error { get; } = error;

    /// <summary>True when <see cref="FileDownloadClient.CancelAsync"/> stopped the transfer.</summary>
    public bool Cancelled { get; } = cancelled;

    /// <summary>MD5 digest of exactly the bytes in the file on success (16 bytes); null after an error or a cancel.</summary>
    public byte[]? Md5 { get; } = md5;
}
