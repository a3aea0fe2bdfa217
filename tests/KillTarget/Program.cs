using System.Globalization;
using System.Text;
using Engine.Storage;

// A process for kill tests: it rewrites one file over and over, printing "saved N" after each completed save,
// until it is killed or has made COUNT saves. Each content is recognisable, so a torn file shows.
//   atomic PATH [COUNT]   rewrites PATH through the atomic-write helper
//   prefs PATH [COUNT]    sets values and saves the preferences store at PATH (every other save left for a later
//                         flush to disk); first prints what it loaded
var invariant = CultureInfo.InvariantCulture;
if (args.Length is < 2 or > 3 || args[0] is not ("atomic" or "prefs"))
{
    Console.Error.WriteLine("usage: KillTarget atomic|prefs PATH [COUNT]");
    return 2;
}
var path = args[1];
var count = args.Length == 3 ? long.Parse(args[2], invariant) : long.MaxValue;
var stdout = Console.Out;

if (args[0] == "atomic")
{
    for (long i = 1; i <= count; i++)
    {
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(KillTargetContent.Atomic(Environment.ProcessId, i)));
        stdout.WriteLine("saved " + i.ToString(invariant));
        stdout.Flush();
    }
    return 0;
}

Prefs.Open(path);
var loaded = Prefs.GetInt("generation", 0);
var text = Prefs.GetString("text", "");
var whole = loaded == 0 ? text.Length == 0 : text == KillTargetContent.Prefs(loaded);
stdout.WriteLine(string.Format(invariant, "loaded {0} {1}", loaded, whole ? "whole" : "torn"));
stdout.Flush();
for (long i = 1; i <= count; i++)
{
    var generation = loaded + (int)i;
    Prefs.SetInt("generation", generation);
    Prefs.SetString("text", KillTargetContent.Prefs(generation));
    // Both kinds of save: one left for a later flush to disk must survive a kill just the same.
    if (generation % 2 == 0) Prefs.Save();
    else Prefs.Save(flushToDisk: false);
    stdout.WriteLine("saved " + generation.ToString(invariant));
    stdout.Flush();
}
return 0;

/// <summary>The contents the verbs write; the test builds the same to check what it finds.</summary>
public static class KillTargetContent
{
    private const int Lines = 2000;

    /// <summary>A header line and a body that only this process and save produce: about 60 KiB.</summary>
    public static string Atomic(int processId, long save)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"pid {processId} save {save}\n");
        for (var line = 0; line < Lines; line++)
            text.Append(CultureInfo.InvariantCulture, $"{processId}:{save}:{line:D6} ..................\n");
        return text.Append("end\n").ToString();
    }

    public static string Prefs(int generation) =>
        string.Concat(Enumerable.Repeat(generation.ToString(CultureInfo.InvariantCulture) + ";", 500));
}
