namespace Engine.Localization;

/// <summary>One entry of a string table: its key and its text in the table's locale.</summary>
public sealed class TextEntry
{
    internal TextEntry(string key, string text)
    {
        Key = key;
        Text = text;
    }

    public string Key { get; }

    /// <summary>The localised text; may be a composite format ("{0}" ...), which the caller fills.</summary>
    public string Text { get; }
}
