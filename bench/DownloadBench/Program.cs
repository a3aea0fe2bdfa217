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
/// loop, from <c>ContentTool serve</c> in its own process, and the same files with one curl invocation (one
/// connection, files in sequence) followed by md5sum; prints the times and their ratio.
/// </summary>
/// <remarks>
/// The queue does more than curl: each file goes to a temporary sibling flushed to disk, is hashed, moved into
/// place, and the ledger is saved (atomically, flushed) after every file. The figures include all of it.
/// </remarks>
public static class Program
{
    private const int TargetFps = 60;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var work = Directory.CreateTempSubdirectory("download-bench-").FullName.Replace('\\', '/');
        Process? server = null;
        try
        {
            var cdn = work + "/cdn";
            Console.WriteLine($"work folder {work}");
            var sets = new[]
            {
                Publish(cdn, "small", options.SmallCount, options.SmallSize),
                Publish(cdn, "large", options.LargeCount, options.LargeSize),
            };
            server = StartServer(cdn, out var baseUrl);
            Console.WriteLine($"serving {cdn} at {baseUrl}");
            Console.WriteLine();
            Console.WriteLine($"{"set",-6} {"files",6} {"MB",8} {"queue s",9} {"frames",7} {"curl s",8} {"md5sum s",9} {"ratio",7}");
            foreach (var set in sets)
            {
                var queue = RunQueue(work, baseUrl, set, out var frames);
                var (curl, md5) = RunCurl(work, baseUrl, set);
                var ratio = queue.TotalSeconds / (curl + md5).TotalSeconds;
                Console.WriteLine($"{set.Name,-6} {set.Files.Count,6} {set.TotalBytes / 1048576.0,8:F1} {queue.TotalSeconds,9:F2} {frames,7} {curl.TotalSeconds,8:F2} {md5.TotalSeconds,9:F2} {ratio,7:F2}");
            }
            Console.WriteLine();
            Console.WriteLine($"ratio = queue / (curl + md5sum); queue on a {TargetFps} fps frame loop, frames = frames run during the queue's download");
            return 0;
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            server?.Dispose();
            Directory.Delete(work, recursive: true);
        }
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

    private static Process StartServer(string root, out string baseUrl)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"), "serve", "--root", root, "--port", "0" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start ContentTool serve");
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (string.IsNullOrEmpty(line) || !line.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
            throw new InvalidOperationException("ContentTool serve did not print its base URL: " + line);
        baseUrl = line;
        return process;
    }

    private static TimeSpan RunQueue(string work, string baseUrl, FileSet set, out long frames)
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
        using var host = new GameHost(new RealTimeClock());
        var queue = new SceneObject(host, "UpdateUI").AddComponent<DownloadManager_Main>();
        var watch = Stopwatch.StartNew();
        queue.DownloadFile(new ResDownload(null!), records, ok => outcome = ok, null);
        var startFrame = host.FrameCount;
        host.Run(TargetFps, () => outcome.HasValue);
        watch.Stop();
        frames = host.FrameCount - startFrame;
        if (outcome != true)
            throw new InvalidOperationException($"the queue's run for {set.Name} failed");
        foreach (var record in records)
            if (Utils.GetMD5Hash(record.localfile) != record.md5)
                throw new InvalidOperationException("wrong content in " + record.localfile);
        Prefs.Reset();
        Directory.Delete($"{work}/queue-{set.Name}", recursive: true);
        return watch.Elapsed;
    }

    private static (TimeSpan Curl, TimeSpan Md5) RunCurl(string work, string baseUrl, FileSet set)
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
        var curl = watch.Elapsed;

        watch.Restart();
        var sums = Run("md5sum", paths);
        var md5 = watch.Elapsed;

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
        return (curl, md5);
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

    private sealed record Options(int SmallCount, int SmallSize, int LargeCount, int LargeSize)
    {
        public static Options Parse(string[] args)
        {
            var o = new Options(2000, 4 * 1024, 20, 50 * 1024 * 1024);
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                o = args[i] switch
                {
                    "--small-count" => o with { SmallCount = value },
                    "--small-size" => o with { SmallSize = value },
                    "--large-count" => o with { LargeCount = value },
                    "--large-size" => o with { LargeSize = value },
                    _ => throw new ArgumentException("unknown option " + args[i]),
                };
            }
            return o;
        }
    }
}
