using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Tasks;

namespace DownloadBench;

/// <summary>
/// Downloads a set of small and a set of large files through the download queue on the host's real-time frame
/// loop, from <c>ContentTool serve</c> in its own process (and from nginx when it is installed), beside two
/// anchors against the same server: one curl invocation (one connection, files in sequence) followed by md5sum,
/// and the durable anchor, which also runs <c>sync -d</c> (fdatasync) on every file. Each round runs all three,
/// in an order that changes from round to round; the table gives medians over the rounds, their spread
/// ((max - min) / median) and the ratios of the medians. The queue gets a progress callback that computes the
/// launcher's figures, as the update run's does.
/// </summary>
/// <remarks>
/// The queue does more than curl: each file is flushed to disk before it replaces the verified copy, and the
/// ledger is saved after every file (a journal append, flushed to disk with a later save and at the end of the
/// run). The durable anchor is the least an updater that keeps its files through a power cut must do. CPU time of
/// the queue is the whole benchmark process's over the queue's run ("sys s" the kernel's part of it); "dur cpu"
/// is the user and system time of the durable anchor's processes, the same work done one step after the other.
/// </remarks>
public static class Program
{
    private const int TargetFps = 60;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var work = Directory.CreateTempSubdirectory("download-bench-").FullName.Replace('\\', '/');
        var servers = new List<Process>();
        try
        {
            var cdn = work + "/cdn";
            Console.WriteLine($"work folder {work}, {options.Rounds} rounds");
            var sets = new[]
            {
                Publish(cdn, "small", options.SmallCount, options.SmallSize),
                Publish(cdn, "large", options.LargeCount, options.LargeSize),
            }.Where(s => s.Files.Count > 0).ToList();
            var targets = new List<(string Server, string BaseUrl)>();
            var content = StartContentServer(cdn, out var contentUrl);
            servers.Add(content);
            targets.Add(("serve", contentUrl));
            if (StartNginx(work, cdn, out var nginxUrl) is { } nginx)
            {
                servers.Add(nginx);
                targets.Add(("nginx", nginxUrl));
            }
            else
            {
                Console.WriteLine("nginx not found: ContentTool serve only");
            }
            foreach (var (name, url) in targets)
                Console.WriteLine($"{name,-6} {url}");
            Console.WriteLine();
            Console.WriteLine($"{"server",-6} {"set",-6} {"files",6} {"MB",7} {"queue s",8} {"spread",6} {"cpu s",7} {"sys s",6} {"cpu/wall",8} {"curl+md5",9} {"spread",6} {"durable",8} {"spread",6} {"dur cpu",7} {"q/curl",7} {"q/durable",9}");
            foreach (var (serverName, baseUrl) in targets)
            {
                foreach (var set in sets)
                {
                    var queue = new List<double>();
                    var cpu = new List<double>();
                    var sys = new List<double>();
                    var plain = new List<double>();
                    var durable = new List<double>();
                    var durableCpu = new List<double>();
                    for (var round = 0; round < options.Rounds; round++)
                    {
                        // Each round runs the three in another order, so none always follows the same one (a cold
                        // page cache, a journal commit still under way).
                        foreach (var step in Orders[round % Orders.Length])
                        {
                            switch (step)
                            {
                                case Step.Queue:
                                    var (wall, processor, kernel) = RunQueue(work, baseUrl, set);
                                    sys.Add(kernel);
                                    queue.Add(wall);
                                    cpu.Add(processor);
                                    break;
                                case Step.Curl:
                                    plain.Add(RunCurl(work, baseUrl, set, durable: false));
                                    break;
                                case Step.Durable:
                                    var childrenBefore = ChildrenCpuSeconds();
                                    durable.Add(RunCurl(work, baseUrl, set, durable: true));
                                    durableCpu.Add(ChildrenCpuSeconds() - childrenBefore);
                                    break;
                            }
                        }
                    }
                    double q = Median(queue), c = Median(cpu), p = Median(plain), d = Median(durable);
                    Console.WriteLine($"{serverName,-6} {set.Name,-6} {set.Files.Count,6} {set.TotalBytes / 1048576.0,7:F1} {q,8:F3} {Spread(queue),6} {c,7:F3} {Median(sys),6:F3} {c / q,8:F2} {p,9:F3} {Spread(plain),6} {d,8:F3} {Spread(durable),6} {Median(durableCpu),7:F3} {q / p,7:F2} {q / d,9:F2}");
                    Console.WriteLine($"{"",-6} {"",-6} queue {Join(queue)}; curl+md5 {Join(plain)}; durable {Join(durable)}");
                }
            }
            Console.WriteLine();
            Console.WriteLine($"medians of {options.Rounds}, the order of the three changing from round to round; spread = (max - min) / median;");
            Console.WriteLine($"queue on a {TargetFps} fps frame loop with the launcher's progress callback; curl+md5 = one curl over one");
            Console.WriteLine("connection, then md5sum; durable = the same, then sync -d of every file");
            return 0;
        }
        finally
        {
            foreach (var server in servers)
                Stop(server);
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>User and system time of every child process that has ended and been waited for (Linux).</summary>
    private static double ChildrenCpuSeconds()
    {
        if (GetResourceUsage(-1 /* children */, out var usage) != 0) return double.NaN;
        return usage.UserSeconds + usage.UserMicroseconds / 1e6 + usage.SystemSeconds + usage.SystemMicroseconds / 1e6;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        private long _m0, _m1, _m2, _m3, _m4, _m5, _m6, _m7, _m8, _m9, _m10, _m11, _m12, _m13;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetResourceUsage(int who, out ResourceUsage usage);

    private enum Step { Queue, Curl, Durable }

    // Every order of the three, in turn.
    private static readonly Step[][] Orders =
    [
        [Step.Queue, Step.Curl, Step.Durable], [Step.Durable, Step.Queue, Step.Curl], [Step.Curl, Step.Durable, Step.Queue],
        [Step.Queue, Step.Durable, Step.Curl], [Step.Curl, Step.Queue, Step.Durable], [Step.Durable, Step.Curl, Step.Queue],
    ];

    private static string Spread(List<double> values) => $"{(Median(values) > 0 ? (values.Max() - values.Min()) / Median(values) : 0):P0}";

    private static string Join(List<double> values) => string.Join(" ", values.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    // By the process's own id: only what this benchmark started.
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // It has already gone.
        }
        process.Dispose();
    }

    private sealed record BenchFile(string Relative, string Md5, int Size);

    private sealed record FileSet(string Name, List<BenchFile> Files)
    {
        public long TotalBytes => Files.Sum(f => (long)f.Size);
    }

    private static FileSet Publish(string cdn, string name, int count, int size)
    {
        var random = new Random(size ^ count);
        var buffer = new byte[size];
        var files = new List<BenchFile>(count);
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(buffer);
            var relative = $"{name}/{i:D5}.bin";
            var path = $"{cdn}/Res/{relative}";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
            files.Add(new BenchFile(relative, Convert.ToHexString(MD5.HashData(buffer)), size));
        }
        return new FileSet(name, files);
    }

    private static Process StartContentServer(string root, out string baseUrl)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"), "serve", "--root", root, "--port", "0" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start ContentTool serve");
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (string.IsNullOrEmpty(line) || !line.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
        {
            Stop(process);
            throw new InvalidOperationException("ContentTool serve did not print its base URL: " + line);
        }
        baseUrl = line.Split(' ')[0];
        return process;
    }

    /// <summary>nginx in the foreground on a free loopback port with a configuration of its own, or null without nginx.</summary>
    private static Process? StartNginx(string work, string root, out string baseUrl)
    {
        baseUrl = "";
        var program = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (program == null)
            return null;
        var port = FreePort();
        var prefix = work + "/nginx";
        Directory.CreateDirectory(prefix + "/logs");
        var config = prefix + "/nginx.conf";
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 64; }
            http {
                access_log off;
                sendfile on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var arg in new[] { "-p", prefix, "-c", config })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start nginx");
        baseUrl = $"http://127.0.0.1:{port}/";
        // Ready once it accepts a connection.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, port);
                return process;
            }
            catch (System.Net.Sockets.SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                Thread.Sleep(20);
            }
            catch (System.Net.Sockets.SocketException)
            {
                Stop(process);
                throw new InvalidOperationException("nginx did not start; see " + prefix + "/logs/error.log");
            }
        }
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static (double Wall, double Cpu, double Sys) RunQueue(string work, string baseUrl, FileSet set)
    {
        var persistent = $"{work}/queue-{set.Name}/persistent";
        App.SetFolders(persistent, $"{work}/queue-{set.Name}/cache", $"{work}/queue-{set.Name}/packaged");
        Prefs.Open($"{work}/queue-{set.Name}/prefs.json");
        var records = set.Files.Select(f => new ResFileInfo_Main
        {
            name = "/Res/" + f.Relative,
            md5 = f.Md5,
            size = f.Size,
            fileUrl = baseUrl + "Res/" + f.Relative,
            localfile = persistent + "/Res/" + f.Relative,
        }).ToList();

        bool? outcome = null;
        using var self = Process.GetCurrentProcess();
        using var host = new GameHost(new RealTimeClock());
        var queue = new SceneObject(host, "UpdateUI").AddComponent<DownloadManager_Main>();
        self.Refresh();
        var cpuBefore = self.TotalProcessorTime;
        var sysBefore = self.PrivilegedProcessorTime;
        var watch = Stopwatch.StartNew();
        // The launcher's progress callback: figures in 32-bit floats from the host's time, once per frame at most.
        float loaded = 0, total = 0, speed = 0, left = 0;
        var reports = 0;
        var started = host.Time;
        queue.DownloadFile(new ResDownload(null!), records, ok => outcome = ok, (loadedSize, totalSize, _, _) =>
        {
            total = totalSize;
            loaded = loadedSize;
            speed = (loaded / 1048576f) / (float)(host.Time - started);
            left = ((total - loaded) / 1048576f) / speed;
            reports++;
        });
        host.Run(TargetFps, () => outcome.HasValue);
        watch.Stop();
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;
        var sys = (self.PrivilegedProcessorTime - sysBefore).TotalSeconds;
        if (outcome != true)
            throw new InvalidOperationException($"the queue's run for {set.Name} failed");
        if (reports == 0)
            throw new InvalidOperationException($"the queue's run for {set.Name} reported no progress");
        foreach (var record in records)
            if (Utils.GetMD5Hash(record.localfile) != record.md5)
                throw new InvalidOperationException("wrong content in " + record.localfile);
        Prefs.Reset();
        Directory.Delete($"{work}/queue-{set.Name}", recursive: true);
        return (watch.Elapsed.TotalSeconds, cpu, sys);
    }

    /// <summary>curl over one connection, then md5sum, then (durable) sync -d of every file; seconds for all of it.</summary>
    private static double RunCurl(string work, string baseUrl, FileSet set, bool durable)
    {
        var output = $"{work}/curl-{set.Name}";
        Directory.CreateDirectory(output);
        var config = $"{work}/curl-{set.Name}.cfg";
        var paths = set.Files.Select(f => $"{output}/{Path.GetFileName(f.Relative)}").ToList();
        File.WriteAllLines(config, set.Files.Zip(paths).SelectMany(p => new[]
        {
            $"url = \"{baseUrl}Res/{p.First.Relative}\"",
            $"output = \"{p.Second}\"",
        }));

        var watch = Stopwatch.StartNew();
        Run("curl", ["--silent", "--show-error", "--fail", "--config", config]);
        var sums = Run("md5sum", paths);
        if (durable)
            Run("sync", ["-d", .. paths]);
        var seconds = watch.Elapsed.TotalSeconds;

        var expected = set.Files.Zip(paths).ToDictionary(p => p.Second, p => p.First.Md5, StringComparer.Ordinal);
        foreach (var line in sums.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var digest = line[..32].ToUpperInvariant();
            var path = line[34..];
            if (expected[path] != digest)
                throw new InvalidOperationException("curl fetched wrong content for " + path);
        }
        Directory.Delete(output, recursive: true);
        File.Delete(config);
        return seconds;
    }

    private static string Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} exited with {process.ExitCode}");
        return text;
    }

    private sealed record Options(int SmallCount, int SmallSize, int LargeCount, int LargeSize, int Rounds)
    {
        public static Options Parse(string[] args)
        {
            var o = new Options(2000, 4 * 1024, 20, 50 * 1024 * 1024, 5);
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                o = args[i] switch
                {
                    "--small-count" => o with { SmallCount = value },
                    "--small-size" => o with { SmallSize = value },
                    "--large-count" => o with { LargeCount = value },
                    "--large-size" => o with { LargeSize = value },
                    "--rounds" when value > 0 => o with { Rounds = value },
                    _ => throw new ArgumentException("unknown option " + args[i]),
                };
            }
            return o;
        }
    }
}
