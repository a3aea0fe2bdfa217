using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Settings;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// Streams one address at a time (http, https, file URIs, plain paths, jar:file:// entries) to a file.
/// </summary>
/// <remarks>
/// - Both events are raised through the <see cref="SynchronizationContext"/> current when the transfer was started
///   (on the host's main thread: between frames); with no context they are raised on the worker thread.
/// - Progress is coalesced: at most one progress post is pending at a time and it reports the latest count,
///   so a fast transfer never floods the context. On a context that runs posts in order (the host's does), every
///   progress event of a transfer comes before its completion. On the host's context a progress post does not wake
///   the waiting loop: it runs with the next post (the completion at the latest) or at the next frame's start.
/// - <see cref="IsBusy"/> is cleared on that same context immediately before the completion event is raised,
///   so a completion handler may start the next transfer at once. Starting while busy throws.
/// - The bytes go to a sibling "*.download" file that is flushed to disk, closed and moved over the target before
///   completion is reported; after an error or a cancel the target is left as it was and the partial file removed.
///   With <see cref="WritesInPlace"/> the bytes go to the target itself (a caller's own temporary), flushed and
///   closed the same way; after an error or a cancel it is removed.
/// - A successful completion carries the MD5 digest of exactly the bytes in the file, computed as they were
///   written, so a caller need not read the file again to verify it.
/// - A status of 300 or more is an error (<see cref="HttpRequestException"/> with the status line): redirects are
///   followed only to addresses the CDN rule accepts, a bounded number of times. A transfer that receives nothing
///   for the inactivity time-out of the settings, or runs below their low speed, fails with a
///   <see cref="TimeoutException"/>; one whose body passes the given size limit (with none given,
///   Host:MaxDownloadBytes) fails with an <see cref="IOException"/>.
/// - A cancel is reported as <see cref="DownloadCompletedEventArgs.Cancelled"/> with no error.
/// - <see cref="ExpectNext"/> names the address the caller means to start next: once the running HTTP transfer's
///   body is in, that request is sent from another worker while the file is flushed (and before the completion is
///   raised), and a start of the same address takes up its response. Any other start, a cancel or
///   <see cref="Dispose"/> drops it unread.
/// - After <see cref="Dispose"/> no event is raised any more; a running transfer is cancelled.
/// </remarks>
public sealed class FileDownloadClient : IDisposable
{
    /// <summary>Suffix of the file a transfer writes before it is renamed to its target.</summary>
    public const string PartialSuffix = ".download";

    private readonly object _gate = new();
    private Transfer? _current;
    private Uri? _expected;
    private Ahead? _ahead;
    private bool _disposed;

    public event EventHandler<DownloadProgressEventArgs>? ProgressChanged;

    public event EventHandler<DownloadCompletedEventArgs>? DownloadCompleted;

    /// <summary>
    /// Write straight to the file given instead of a "*.download" sibling renamed over it: for callers whose target
    /// is already a temporary of their own, so one rename fewer per file. Read when a transfer starts.
    /// </summary>
    public bool WritesInPlace { get; set; }

    /// <summary>
    /// The address the caller expects to start after the running transfer (null: none), so that its request can
    /// be on its way while the running one's file is flushed. A hint only: the next start may be anything.
    /// </summary>
    public void ExpectNext(Uri? address)
    {
        lock (_gate) _expected = address is { IsAbsoluteUri: true } && IsHttp(address) ? address : null;
    }

    public bool IsBusy
    {
        get { lock (_gate) return _current != null; }
    }

    /// <summary>Starts downloading <paramref name="address"/> to <paramref name="fileName"/> and returns at once.</summary>
    /// <exception cref="InvalidOperationException">A transfer is already running.</exception>
    public void DownloadFileAsync(Uri address, string fileName) => DownloadFileAsync(address, fileName, null);

    /// <summary>
    /// Starts downloading <paramref name="address"/> to <paramref name="fileName"/> and returns at once; the transfer
    /// fails (an <see cref="IOException"/>) once the body passes <paramref name="maxBytes"/>, or with none given
    /// Host:MaxDownloadBytes.
    /// </summary>
    /// <exception cref="InvalidOperationException">A transfer is already running.</exception>
    public void DownloadFileAsync(Uri address, string fileName, long? maxBytes)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (maxBytes < 0)
            throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "A size limit is 0 or more bytes.");
        if (!address.IsAbsoluteUri)
            throw new ArgumentException("The download address must be absolute: " + address.OriginalString, nameof(address));
        var fullName = Path.GetFullPath(fileName);
        Transfer transfer;
        Ahead? dropped = null;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_current != null)
                throw new InvalidOperationException("A download is already in progress.");
            var ahead = TakeAheadLocked();
            // Its wait for this start is the caller's, not silence of the server: the clock restarts now, and a
            // request whose guard fired meanwhile is sent anew.
            ahead?.Guard.Touch();
            if (ahead != null && (ahead.Address != address || ahead.Guard.TimedOut))
            {
                dropped = ahead;
                ahead = null;
            }
            transfer = new Transfer(address, fullName, SynchronizationContext.Current,
                maxBytes ?? AppSettings.Host.MaxDownloadBytes, maxBytes == null ? SettingLimitName : SizeLimitName,
                WritesInPlace, ahead);
            _current = transfer;
        }
        dropped?.Drop();
        // An HTTP transfer on a context starts on the caller's thread: its request is out before the first await, with
        // no hop to a worker first. Everything after that runs on workers. Local sources open on a worker.
        // A request taken up may have its whole body buffered already: the copy and the flush would run right here.
        if (transfer.Context != null && IsHttp(address) && transfer.TakenUp == null)
            _ = RunAsync(transfer);
        else
            _ = Task.Run(() => RunAsync(transfer));
    }

    /// <summary>Asks the running transfer to stop; its completion then reports Cancelled. Does nothing when idle.</summary>
    public void CancelAsync()
    {
        Ahead? ahead;
        lock (_gate)
        {
            _current?.Cancel.Cancel();
            ahead = TakeAheadLocked();
        }
        ahead?.Drop();
    }

    public void Dispose()
    {
        Ahead? ahead;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _current?.Cancel.Cancel();
            ahead = TakeAheadLocked();
        }
        ahead?.Drop();
    }

    private Ahead? TakeAheadLocked()
    {
        var ahead = _ahead;
        _ahead = null;
        return ahead;
    }

    private static bool IsHttp(Uri address) => address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;

    /// <summary>Sends the expected next request, unless the transfer was cancelled or nothing is expected.</summary>
    private void SendAhead(Transfer transfer)
    {
        lock (_gate)
        {
            if (_expected == null || _ahead != null || _disposed || transfer.Cancel.IsCancellationRequested
                || !ReferenceEquals(_current, transfer))
                return;
            // Sent under the lock, so a drop always finds the request it has to stop.
            _ahead = new Ahead(_expected);
            _expected = null;
        }
    }

    private async Task RunAsync(Transfer transfer)
    {
        Exception? error = null;
        var cancelled = false;
        var partial = transfer.InPlace ? transfer.FileName : transfer.FileName + PartialSuffix;
        byte[]? md5 = null;
        try
        {
            md5 = await CopyToFileAsync(transfer, partial).ConfigureAwait(false);
        }
        catch (Exception) when (transfer.Cancel.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            error = e;
        }
        if (error != null || cancelled)
        {
            try { File.Delete(partial); } catch { /* best effort: a target of its own was never touched */ }
            md5 = null;
        }
        var args = new DownloadCompletedEventArgs(error, cancelled, md5);
        if (transfer.Context == null)
            Finish(transfer, args);
        else if (!TryPost(transfer.Context, () => Finish(transfer, args)))
            Release(transfer); // the context has shut down: nobody is left to tell
    }

    private async Task<byte[]> CopyToFileAsync(Transfer transfer, string partial)
    {
        using var guard = transfer.TakenUp?.Guard ?? new InactivityGuard(transfer.Cancel.Token);
        HttpResponseMessage? response = null;
        Stream? source = null;
        IDisposable? archive = null;
        FileStream? file = null;
        try
        {
            var scheme = transfer.Address.Scheme;
            if (scheme == Uri.UriSchemeHttp || scheme == Uri.UriSchemeHttps)
            {
                // The file is made while the request is out: creating one costs about a loopback round trip.
                var headers = transfer.TakenUp?.Headers ?? HttpTransport.GetHeadersAsync(transfer.Address, guard);
                try
                {
                    file = CreateFile(partial, transfer.InPlace);
                }
                catch
                {
                    _ = headers.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); },
                        CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    throw;
                }
                response = await headers.ConfigureAwait(false);
                if (HttpTransport.IsFailure(response))
                    throw new HttpRequestException(HttpTransport.StatusLine(response), null, response.StatusCode);
                if (response.Content.Headers.ContentLength > transfer.MaxBytes)
                    throw HttpTransport.TooLarge(transfer.MaxBytes, transfer.LimitName);
                source = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
            }
            else
            {
                var local = LocalAddress.Parse(transfer.Address.OriginalString, out var error)
                    ?? throw new NotSupportedException(error);
                var opened = local.OpenRead(asynchronous: true);
                archive = opened;
                source = opened.Stream;
                file = CreateFile(partial, transfer.InPlace);
            }

            using var digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await HttpTransport.CopyAsync(source, file, guard, bytes => ReportProgress(transfer, bytes),
                transfer.MaxBytes, transfer.LimitName, digest).ConfigureAwait(false);
            // Sending costs a sixth of a small file's flush; on another worker it no longer comes before it.
            var ahead = response != null ? Task.Run(() => SendAhead(transfer)) : null;
            file.Flush(flushToDisk: true);
            file.Dispose();
            file = null;
            if (ahead != null) await ahead.ConfigureAwait(false);
            transfer.Cancel.Token.ThrowIfCancellationRequested();
            if (!transfer.InPlace)
                File.Move(partial, transfer.FileName, overwrite: true);
            return digest.GetHashAndReset();
        }
        catch (Exception) when (guard.TimedOut)
        {
            throw guard.TimeoutError();
        }
        finally
        {
            file?.Dispose();
            if (source != null) await source.DisposeAsync().ConfigureAwait(false);
            archive?.Dispose();
            response?.Dispose();
        }
    }

    // Synchronous and unbuffered: the worker writes each piece as it arrives (see HttpTransport.CopyAsync).
    // A caller's own temporary is usually made empty ahead: it is emptied only when it is not, since truncating
    // even an empty file adds to what its flush must commit to the filesystem's journal.
    private static FileStream CreateFile(string path, bool inPlace)
    {
        if (!inPlace)
            return new(path, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None);
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 0, FileOptions.None);
        try
        {
            if (file.Length != 0)
                file.SetLength(0);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private void ReportProgress(Transfer transfer, long bytes)
    {
        Volatile.Write(ref transfer.LatestBytes, bytes);
        if (transfer.Context == null)
        {
            RaiseProgress(transfer, bytes);
            return;
        }
        if (Interlocked.Exchange(ref transfer.ProgressPosted, 1) == 1)
            return;
        TryPost(transfer.Context, () =>
        {
            // Cleared before reading, so a count written after this read gets a post of its own.
            Volatile.Write(ref transfer.ProgressPosted, 0);
            RaiseProgress(transfer, Volatile.Read(ref transfer.LatestBytes));
        }, wake: false);
    }

    private void RaiseProgress(Transfer transfer, long bytes)
    {
        if (IsDisposed) return;
        Invoke(transfer, () => ProgressChanged?.Invoke(this, new DownloadProgressEventArgs(bytes)));
    }

    private void Finish(Transfer transfer, DownloadCompletedEventArgs args)
    {
        Release(transfer);
        if (IsDisposed) return;
        Invoke(transfer, () => DownloadCompleted?.Invoke(this, args));
    }

    private void Release(Transfer transfer)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_current, transfer))
            {
                _current = null;
                // A hint this transfer did not use (it ended before its body was in) is not the next one's.
                _expected = null;
            }
        }
        transfer.Cancel.Dispose();
    }

    private bool IsDisposed
    {
        get { lock (_gate) return _disposed; }
    }

    // Progress does not wake the host's loop: it is read once per frame, and the frame's start runs what waits.
    private static bool TryPost(SynchronizationContext context, Action action, bool wake = true)
    {
        try
        {
            if (!wake && context is MainThreadContext main)
                main.PostWithoutWake(static state => ((Action)state!)(), action);
            else
                context.Post(static state => ((Action)state!)(), action);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    // On a context, a handler's exception is the context's to report; on a worker thread nobody would see it.
    private static void Invoke(Transfer transfer, Action raise)
    {
        if (transfer.Context != null)
        {
            raise();
            return;
        }
        try { raise(); }
        catch (Exception e) { ConsoleLog.Exception(e); }
    }

    private const string SizeLimitName = "the size limit of the download";
    private const string SettingLimitName = "Host:MaxDownloadBytes";

    /// <summary>A request sent as it is made; its cancel becomes the transfer's when it is taken up.</summary>
    private sealed class Ahead
    {
        public Ahead(Uri address)
        {
            Address = address;
            Guard = new InactivityGuard(Cancel.Token);
            Headers = HttpTransport.GetHeadersAsync(Address, Guard);
        }

        public Uri Address { get; }
        public CancellationTokenSource Cancel { get; } = new();
        public InactivityGuard Guard { get; }
        public Task<HttpResponseMessage> Headers { get; }

        /// <summary>Stops the request; the response, if one comes, is closed unread.</summary>
        public void Drop()
        {
            Cancel.Cancel();
            Headers.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.Dispose();
                else _ = t.Exception; // observed: a dropped request's failure concerns nobody
                Guard.Dispose();
                Cancel.Dispose();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private sealed class Transfer(Uri address, string fileName, SynchronizationContext? context, long maxBytes, string limitName,
        bool inPlace, Ahead? takenUp)
    {
        /// <summary>The request sent ahead for this address, if one was: its cancel, guard and headers are this transfer's.</summary>
        public Ahead? TakenUp { get; } = takenUp;
        public bool InPlace { get; } = inPlace;
        public Uri Address { get; } = address;
        public long MaxBytes { get; } = maxBytes;
        /// <summary>What the error of a body past <see cref="MaxBytes"/> names as the limit.</summary>
        public string LimitName { get; } = limitName;
        public string FileName { get; } = fileName;
        public SynchronizationContext? Context { get; } = context;
        public CancellationTokenSource Cancel { get; } = takenUp?.Cancel ?? new();
        public long LatestBytes;
        public int ProgressPosted;
    }
}
