namespace Engine.Localization;

/// <summary>The entries of one string table in one locale. Keys match ordinally.</summary>
public sealed class TextTable
{
    private readonly IReadOnlyDictionary<string, TextEntry> _entries;

    internal TextTable(string name, Locale locale, IReadOnlyDictionary<string, TextEntry> entries)
    {
        Name = name;
        Locale = locale;
        _entries = entries;
    }

    public string Name { get; }
    public Locale Locale { get; }
    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>The entry of <paramref name="key"/>, or null when the table has none (or the key is null).</summary>
    public TextEntry? GetEntry(string? key) =>
        key != null && _entries.TryGetValue(key, out var entry) ? entry : null;
}
