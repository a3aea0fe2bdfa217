/*
 * Turns the command line into the launcher's switches and leaves the remaining tokens as settings.
 * TryParse is the way in: it parses with System.CommandLine, checks each value, then checks the
 * combinations, and stops at the first problem with a one-line error. Program prints that error
 * with Usage and exits with code 2; on success it hands SettingArgs to the settings loader and
 * runs by the other properties. FrameLimit is derived from those properties, so it means something
 * only after a successful parse.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Launcher;

/// <summary>
/// The launcher's own switches; every other argument is a setting (--Section:Key=value) for the settings loader.
/// </summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "usage: Launcher [--headless] [--frames N] [--screenshot FILE [--screenshot-frame N]] [--handover-screenshot FILE] [--exit-after-handover] [--Section:Key=value ...]\n" +
        "  --headless                  run the frame loop without a window (nothing is drawn)\n" +
        "  --frames N                  stop after N frames\n" +
        "  --screenshot FILE           save frame --screenshot-frame (default 3) as a PNG; without --frames, stop after it\n" +
        "  --handover-screenshot FILE  save the frame after the hand-over to the game as a PNG, then stop\n" +
        "  --exit-after-handover       exit 0 once the game's entry point has returned; non-zero, with the reason, when start-up stops on a failure\n" +
        "  --help                      show this text";

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Counts only when Screenshot is set: with --screenshot alone FrameLimit yields this number,
    /// so the run ends after frame 3.
    /// </summary>
    public int ScreenshotFrame { get; private set; } = 3;
    /// <summary>Where the frame after the hand-over is saved; the run stops once it is.</summary>
    public string? HandoverScreenshot { get; private set; }
    public bool ExitAfterHandover { get; private set; }
    public string[] SettingArgs { get; private set; } = [];

    /// <summary>
    /// On false, options is not null but may be only partly filled, so callers must not use it. The
    /// checks run even when help is asked for: "--help --frames 0" gives the error, not the help.
    /// </summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var help = new Option<bool>("--help", "-h");
        var headless = new Option<bool>("--headless");
        var exitAfterHandover = new Option<bool>("--exit-after-handover");
        var frames = new Option<string>("--frames");
        var screenshot = new Option<string>("--screenshot");
        var screenshotFrame = new Option<string>("--screenshot-frame");
        var handoverScreenshot = new Option<string>("--handover-screenshot");

        // Our own usage text and exit codes, and unknown tokens are settings. A plain command rather than a root
        // command: no built-in help, version or directives, whose making cost milliseconds of every start.
        var root = new Command("Launcher") { TreatUnmatchedTokensAsErrors = false };
        foreach (var option in new Option[] { help, headless, exitAfterHandover, frames, screenshot, screenshotFrame, handoverScreenshot })
            root.Options.Add(option);
        // Without a response file replacer, an argument starting with @ stays plain text instead
        // of being expanded from a file.
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parse.Errors.Count > 0)
        {
            error = parse.Errors[0].Message;
            return false;
        }

        foreach (var valued in new[] { frames, screenshot, screenshotFrame, handoverScreenshot })
        {
            // An unknown token can be taken as the value of the option before it: "--screenshot
            // --Host:Culture=en" would otherwise name the PNG and lose the setting.
            if (parse.GetValue(valued) is { } value && value.StartsWith("--", StringComparison.Ordinal))
            {
                error = valued.Name + " needs a value";
                return false;
            }
        }
        options.Help = parse.GetValue(help);
        options.Headless = parse.GetValue(headless);
        options.ExitAfterHandover = parse.GetValue(exitAfterHandover);
        // The result is null when the option was not given, which keeps "absent" (no limit) apart
        // from a value that TryCount must accept.
        if (parse.GetResult(frames) != null)
        {
            if (!TryCount("--frames", parse.GetValue(frames), out var n, out error)) return false;
            options.Frames = n;
        }
        if (parse.GetResult(screenshotFrame) != null)
        {
            if (!TryCount("--screenshot-frame", parse.GetValue(screenshotFrame), out var at, out error)) return false;
            options.ScreenshotFrame = at;
        }
        options.Screenshot = parse.GetValue(screenshot);
        options.HandoverScreenshot = parse.GetValue(handoverScreenshot);

        // A headless run has no renderer, yet Program's hand-over callback and stop test use it
        // without a null check.
        if (options.Headless && (options.Screenshot != null || options.HandoverScreenshot != null))
        {
            error = (options.Screenshot != null ? "--screenshot" : "--handover-screenshot") + " needs the window; it cannot be combined with --headless";
            return false;
        }
        // Without --frames the comparison with null is false, so it passes. "--frames 2
        // --screenshot a.png" is refused because 2 < 3; equal numbers pass.
        if (options.Screenshot != null && options.Frames < options.ScreenshotFrame)
        {
            error = "--screenshot-frame lies after the last frame (--frames)";
            return false;
        }
        options.SettingArgs = parse.UnmatchedTokens.ToArray();
        return true;
    }

    /// <summary>Frames to run, or null to run until the app quits (or the hand-over screenshot is saved).</summary>
    public int? FrameLimit => Frames ?? (Screenshot != null && HandoverScreenshot == null ? ScreenshotFrame : null);

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as do numbers beyond
    /// int; 0 parses but is refused by the second test.
    /// </summary>
    private static bool TryCount(string name, string? text, out int value, out string error)
    {
        error = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0) return true;
        error = name + " needs a positive whole number";
        return false;
    }
}
