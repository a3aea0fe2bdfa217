using System.Diagnostics;
using System.Net.Http;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// <c>ContentTool serve</c> as a process on a free loopback port, with its request log read from standard output.
/// Always stopped: disposing kills it by its process id and waits for it.
/// </summary>
public sealed class CdnServer : IDisposable
{
    private const string Marker = "end-of-run-marker";
    private readonly Process _process;
    private readonly List<string> _requests = [];
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<List<string>> _addresses = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _printed = [];
    private int _marks;

    /// <param name="extra">Further serve options, e.g. "--fault", "PATH=status:500" or "--rate", "N".</param>
    public CdnServer(string root, bool refused = false, params string[] extra)
    {
        var args = new List<string> { "serve", "--root", root, "--log-requests" };
        if (refused) args.Add("--refused");
        args.AddRange(extra);
        var start = ChildProcess.Dotnet(Solution.ContentTool, args);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = Process.Start(start) ?? throw new InvalidOperationException("ContentTool serve did not start");
        int wanted = refused ? 2 : 1;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_output)
            {
                _output.AppendLine(e.Data);
                if (e.Data.StartsWith("request ", StringComparison.Ordinal)) _requests.Add(e.Data);
                else if (_printed.Count < wanted && e.Data.StartsWith("http://", StringComparison.Ordinal))
                {
                    _printed.Add(e.Data.TrimEnd('/'));
                    if (_printed.Count == wanted) _addresses.TrySetResult([.. _printed]);
                }
            }
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.Exited += (_, _) => _addresses.TrySetException(new InvalidOperationException("ContentTool serve ended:\n" + Output));
        _process.EnableRaisingEvents = true;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        try
        {
            if (!_addresses.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("ContentTool serve printed no address:\n" + Output);
        }
        catch
        {
            Dispose();
            throw;
        }
        var addresses = _addresses.Task.Result;
        Url = addresses[0];
        RefusedUrl = refused ? addresses[1] : null;
    }

    /// <summary>Base URL as the launcher's settings take it: origin only, no trailing slash.</summary>
    public string Url { get; }

    /// <summary>A loopback origin that refuses connections (with <c>refused</c>).</summary>
    public string? RefusedUrl { get; }

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>
    /// The paths requested since the last call (without the leading "/"), once the server has logged them: a marker
    /// request is sent and awaited, so every request of a run that has ended is in the list.
    /// </summary>
    public List<string> TakeRequests()
    {
        var mark = Marker + (++_marks);
        using (var client = new HttpClient())
        {
            using var response = client.GetAsync(Url + "/" + mark).GetAwaiter().GetResult();
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            lock (_output)
            {
                int at = _requests.FindIndex(r => r.EndsWith("/" + mark, StringComparison.Ordinal));
                if (at >= 0)
                {
                    var taken = _requests.Take(at).Concat(_requests.Skip(at + 1)).Select(PathOf).ToList();
                    _requests.Clear();
                    return taken;
                }
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the server did not log the marker request:\n" + Output);
            Thread.Sleep(20);
        }
    }

    private static string PathOf(string line)
    {
        // "request METHOD STATUS BYTES /PATH[ aborted]"
        var path = line.Split(' ', 5)[4];
        if (path.EndsWith(" aborted", StringComparison.Ordinal)) path = path[..^" aborted".Length];
        return path.TrimStart('/');
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
