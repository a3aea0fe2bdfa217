/*
 * Defines the serve command: its options, the checks on their values and the action that keeps a
 * content server running. The action first validates the values without opening a socket and
 * returns 2 on a bad one. It then registers signal handlers, reserves a refusing port if asked,
 * starts the server, prints the URLs and waits on a token that a signal or the caller cancels.
 * Leaving the action disposes these in reverse order, the server first.
 */
using System.CommandLine;
using System.Runtime.InteropServices;

namespace ContentTool.Serve;

/// <summary>
/// <c>serve --root DIR [--host 127.0.0.1] [--port N] [--fault PATH=SWITCHES]... [--rate BYTES_PER_S] [--log-requests] [--refused]</c>: serves a folder on
/// loopback until Ctrl+C (SIGINT) or SIGTERM. Prints the base URL as the first line of standard output (and, with <c>--refused</c>,
/// a second line with a loopback URL that refuses connections) so scripts can read them.
/// </summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var rootOption = new Option<DirectoryInfo>("--root") { Description = "Folder to serve.", Required = true };
        var hostOption = new Option<string>("--host") { Description = "Loopback address to bind.", DefaultValueFactory = _ => "127.0.0.1" };
        var portOption = new Option<int>("--port") { Description = "Port to bind (0 picks a free one).", DefaultValueFactory = _ => 0 };
        var faultOption = new Option<string[]>("--fault")
        {
            Description = "PATH=SWITCHES, switches comma-separated: status:N, truncate:BYTES, delay:MS, stall:MS, corrupt, times:N. PATH may end in *.",
            AllowMultipleArgumentsPerToken = false,
        };
        var rateOption = new Option<long?>("--rate") { Description = "Pace each response body to this many bytes per second (for demos)." };
        var logOption = new Option<bool>("--log-requests") { Description = "Print one line per finished request: \"request METHOD STATUS BYTES /PATH\" (for scripts that count them)." };
        var refusedOption = new Option<bool>("--refused") { Description = "Also reserve a loopback port that refuses connections and print its URL." };

        var command = new Command("serve", "Serve a folder over HTTP on loopback.")
        {
            rootOption, hostOption, portOption, faultOption, rateOption, logOption, refusedOption,
        };
        command.SetAction(async (parse, cancellationToken) =>
        {
            Dictionary<string, FaultRule> faults;
            try
            {
                faults = ParseFaults(parse.GetValue(faultOption) ?? []);
                // Only the exception matters here: StartAsync resolves the host again, but outside
                // this try, where a refusal would not become a short message and exit code 2.
                ContentServer.ResolveLoopback(parse.GetValue(hostOption)!);
                if (parse.GetValue(portOption) is < 0 or > 65535)
                    throw new ArgumentException("--port must be 0..65535.");
                // A missing --rate is null, which does not match this pattern and so passes as
                // full speed.
                if (parse.GetValue(rateOption) is <= 0)
                    throw new ArgumentException("--rate must be a positive number of bytes per second.");
                if (!parse.GetValue(rootOption)!.Exists)
                    throw new ArgumentException("--root folder not found: " + parse.GetValue(rootOption)!.FullName);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            var options = new ContentServerOptions
            {
                Host = parse.GetValue(hostOption)!,
                Port = parse.GetValue(portOption),
                Faults = faults,
                BytesPerSecond = parse.GetValue(rateOption),
                RequestFinished = parse.GetValue(logOption)
                    ? r => Console.Out.WriteLine(FormattableString.Invariant($"request {r.Method} {r.Status} {r.BodyBytes} /{r.Path}{(r.Aborted ? " aborted" : "")}"))
                    : null,
            };
            // The web host's own lifetime takes SIGINT and SIGTERM and would swallow them: both end the serving here.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                // Suppresses the default handling of the signal, which would end the process
                // before the server is disposed.
                context.Cancel = true;
                // Ends the wait below, or a start still in progress, since both watch this token.
                stop.Cancel();
            }

            // Declared before the server, so its port is already taken when the server picks a
            // free one, and it is released only after the server has been disposed.
            using var refused = parse.GetValue(refusedOption) ? RefusedAddress.Reserve() : null;
            await using var server = await ContentServer.StartAsync(parse.GetValue(rootOption)!.FullName, options, stop.Token);
            Console.Out.WriteLine(server.BaseUrl);
            if (refused is not null)
                Console.Out.WriteLine(refused.BaseUrl);
            Console.Out.Flush();
            Console.Error.WriteLine($"Serving {server.Root} at {server.BaseUrl} (Ctrl+C to stop)");
            try
            {
                // Cancellation is the only way out of this wait, so the exception counts as a
                // normal stop with exit code 0.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Console.Error.WriteLine("Stopped");
            return 0;
        });
        return command;
    }

    internal static Dictionary<string, FaultRule> ParseFaults(IEnumerable<string> entries)
    {
        var faults = new Dictionary<string, FaultRule>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // Splits at the first equals sign: Res/a.bin=status:404,times:2 has it at index 9,
            // giving the path Res/a.bin and a rule that answers 404 twice.
            var eq = entry.IndexOf('=');
            // Covers both a missing sign (-1) and an empty path (0).
            if (eq <= 0)
                throw new FormatException($"Fault '{entry}' must be PATH=SWITCHES.");
            // A repeated path keeps only its last rule; the switches of the two are not merged.
            faults[entry[..eq]] = FaultRule.Parse(entry[(eq + 1)..]);
        }
        return faults;
    }
}
