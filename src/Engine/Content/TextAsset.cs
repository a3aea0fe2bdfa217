namespace Engine.Content;

/// <summary>Any entry that is neither a template nor a texture: raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    internal TextAsset(string name, byte[] bytes) : base(name, bytes) { }

    /// <summary>The bytes decoded as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= Utf8Text.Decode(Bytes);
}
