using System.Globalization;

namespace ScriptMain.Tests.Util;

/// <summary>Sets the current culture for the life of the scope and puts the previous one back.</summary>
public sealed class UtilsValuesCultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public UtilsValuesCultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public static NumberFormatInfo Numbers => NumberFormatInfo.CurrentInfo;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}
