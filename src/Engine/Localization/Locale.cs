namespace Engine.Localization;

/// <summary>A language the launcher's texts come in: its display name and the code that keys its tables.</summary>
/// <remarks>Two locales are equal when both name and code are equal (ordinal). The text form is the name.</remarks>
public sealed record Locale
{
    public Locale(string name, string code)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(code);
        Name = name;
        Code = code;
    }

    /// <summary>Display name, for example "English (en)".</summary>
    public string Name { get; }

    /// <summary>Table key, for example "en" or "zh-TW".</summary>
    public string Code { get; }

    public override string ToString() => Name;
}
