using System.Globalization;

namespace Launcher;

/// <summary>
/// The launcher's own switches; every other argument is a setting (--Section:Key=value) for the settings loader.
/// </summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "usage: Launcher [--headless] [--frames N] [--screenshot FILE [--screenshot-frame N]] [--Section:Key=value ...]\n" +
        "  --headless           run the frame loop without a window (nothing is drawn)\n" +
        "  --frames N           stop after N frames\n" +
        "  --screenshot FILE    save frame --screenshot-frame (default 3) as a PNG; without --frames, stop after it";

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int ScreenshotFrame { get; private set; } = 3;
    public string[] SettingArgs { get; private set; } = [];

    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (!TryCount(args, ref i, out var frames, out error)) return false;
                    options.Frames = frames;
                    break;
                case "--screenshot-frame":
                    if (!TryCount(args, ref i, out var at, out error)) return false;
                    options.ScreenshotFrame = at;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options.Screenshot = args[++i];
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        options.SettingArgs = rest.ToArray();
        return true;
    }

    private static bool TryCount(string[] args, ref int i, out int value, out string error)
    {
        var name = args[i];
        value = 0;
        error = "";
        if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0)
        {
            i++;
            return true;
        }
        error = name + " needs a positive whole number";
        return false;
    }
}
