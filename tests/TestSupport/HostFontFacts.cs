using Engine.Fonts;
using Xunit;

namespace TestSupport;

/// <summary>The font the window draws with on this machine, found as the launcher finds it (fontconfig).</summary>
public static class HostFontFile
{
    private static readonly Lazy<FontSource?> s_found = new(() => FontSource.Find(null));

    public static FontSource? Found => s_found.Value;

    public const string Missing =
        "no CJK font found through fontconfig: install fonts-noto-cjk (./test.sh does) or set Host:FontPath";
}

/// <summary>A fact that reads the machine's CJK font; skipped with the reason when there is none.</summary>
public sealed class HostFontFactAttribute : FactAttribute
{
    public HostFontFactAttribute()
    {
        if (HostFontFile.Found == null) Skip = HostFontFile.Missing;
    }
}

/// <summary>A theory that reads the machine's CJK font; skipped with the reason when there is none.</summary>
public sealed class HostFontTheoryAttribute : TheoryAttribute
{
    public HostFontTheoryAttribute()
    {
        if (HostFontFile.Found == null) Skip = HostFontFile.Missing;
    }
}
