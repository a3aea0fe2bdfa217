using System.Text;

namespace Engine;

internal static class Utf8Text
{
    /// <summary>UTF-8 bytes as text; a leading byte-order mark is not part of the text.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
