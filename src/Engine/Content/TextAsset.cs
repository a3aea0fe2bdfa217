using System.Text;

namespace Engine.Content;

/// <summary>Any entry that is neither a template nor a texture: raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    internal TextAsset(string name, byte[] bytes) : base(name, bytes) { }

    /// <summary>The bytes decoded as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var span = bytes.AsSpan();
        if (span.StartsWith(preamble)) span = span[preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
