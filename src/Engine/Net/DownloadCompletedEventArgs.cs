namespace Engine.Net;

public sealed class DownloadCompletedEventArgs(Exception? error, bool cancelled) : EventArgs
{
    /// <summary>Why the transfer failed; null on success and on cancel.</summary>
    public Exception? Error { get; } = error;

    /// <summary>True when <see cref="FileDownloadClient.CancelAsync"/> stopped the transfer.</summary>
    public bool Cancelled { get; } = cancelled;
}
