using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;

namespace Engine.Fonts;

/// <summary>A font file and the face to use in it (0 for a single font).</summary>
public sealed record FontSource(string Path, int FaceIndex)
{
    /// <summary>
    /// The font for the launcher's texts: the setting when given ("file" or "file:face"), else fontconfig's
    /// choice for Simplified Chinese, whose faces also carry Japanese, Korean, Latin and Cyrillic. Absent when
    /// neither names a readable file.
    /// </summary>
    public static FontSource? Find(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var given = Parse(setting.Trim());
            if (File.Exists(given.Path)) return given;
            ConsoleLog.Warning("font setting Host:FontPath names no file: " + given.Path);
        }
        var found = AskFontconfig(":lang=zh-cn");
        if (found != null && File.Exists(found.Path)) return found;
        return null;
    }

    /// <summary>"path" or "path:N"; a colon not followed by digits only belongs to the path.</summary>
    public static FontSource Parse(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon > 0 && colon < text.Length - 1
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int face))
            return new FontSource(text[..colon], face);
        return new FontSource(text, 0);
    }

    private static FontSource? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}:%{index}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            // Read while waiting, so a fontconfig that hangs costs five seconds, not the start-up.
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var output = reading.GetAwaiter().GetResult().Trim();
            return process.ExitCode == 0 && output.Length > 0 ? Parse(output) : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            ConsoleLog.Warning("fontconfig is not available (" + ex.Message + ")");
            return null;
        }
    }
}
