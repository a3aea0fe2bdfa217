using System.Globalization;

namespace Launcher;

/// <summary>
/// The launcher's own switches; every other argument is a setting (--Section:Key=value) for the settings loader.
/// </summary>
/// <remarks>
/// The --preview-* options are left out of the usage text: they put the update screen into a given state
/// (fraction on the bar, a tip, a message box) for screenshots and tests, the way the update run would.
/// </remarks>
public sealed class LaunchOptions
{
    public const string Usage =
        "usage: Launcher [--headless] [--frames N] [--screenshot FILE [--screenshot-frame N]] [--Section:Key=value ...]\n" +
        "  --headless           run the frame loop without a window (nothing is drawn)\n" +
        "  --frames N           stop after N frames\n" +
        "  --screenshot FILE    save frame --screenshot-frame (default 3) as a PNG; without --frames, stop after it\n" +
        "  --help               show this text";

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int ScreenshotFrame { get; private set; } = 3;
    /// <summary>A fraction for the bar, shown as the update run would show it.</summary>
    public float? PreviewProgress { get; private set; }
    /// <summary>A text for the tip line.</summary>
    public string? PreviewTip { get; private set; }
    /// <summary>A body text for the message box, which is then shown.</summary>
    public string? PreviewBox { get; private set; }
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
                case "--help":
                case "-h":
                    options.Help = true;
                    break;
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
                    if (!TryValue(args, ref i, out var file, out error)) return false;
                    options.Screenshot = file;
                    break;
                case "--preview-tip":
                    if (!TryValue(args, ref i, out var tip, out error)) return false;
                    options.PreviewTip = tip;
                    break;
                case "--preview-box":
                    if (!TryValue(args, ref i, out var box, out error)) return false;
                    options.PreviewBox = box;
                    break;
                case "--preview-progress":
                    if (!TryValue(args, ref i, out var text, out error)) return false;
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var fraction))
                    {
                        error = "--preview-progress needs a number such as 0.45";
                        return false;
                    }
                    options.PreviewProgress = fraction;
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (options.Headless && options.Screenshot != null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless";
            return false;
        }
        if (options.Screenshot != null && options.Frames < options.ScreenshotFrame)
        {
            error = "--screenshot-frame lies after the last frame (--frames)";
            return false;
        }
        options.SettingArgs = rest.ToArray();
        return true;
    }

    /// <summary>Frames to run, or null to run until the app quits.</summary>
    public int? FrameLimit => Frames ?? (Screenshot != null ? ScreenshotFrame : null);

    private static bool TryValue(string[] args, ref int i, out string value, out string error)
    {
        value = "";
        error = "";
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = args[i] + " needs a value";
            return false;
        }
        value = args[++i];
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
