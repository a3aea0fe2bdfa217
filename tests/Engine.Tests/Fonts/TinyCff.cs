namespace Engine.Tests.Fonts;

/// <summary>
/// A small "CFF " table for <see cref="TinyFont"/>, built byte by byte: the header, a name, one top dictionary
/// (the caller's bytes, then the offsets of the charstrings and the private dictionary), no strings, the global
/// subroutines, the charstrings and the private dictionary (the caller's bytes). Offsets are written as 32-bit
/// numbers, so the layout does not depend on their values.
/// </summary>
internal static class TinyCff
{
    public const byte EndChar = 14, Return = 11, CallGlobalSubr = 29, RMoveTo = 21, RLineTo = 5;

    /// <summary>Glyph outlines as <see cref="TinyFont"/> draws them: "A" a triangle 10..590 × 0..700, the rest empty.</summary>
    public static byte[][] Glyphs =>
    [
        [EndChar],
        [.. Num(10), .. Num(0), RMoveTo, .. Num(580), .. Num(0), RLineTo, .. Num(-290), .. Num(700), RLineTo, EndChar],
        [EndChar],
        [EndChar],
    ];

    public static byte[] Build(byte[][]? charStrings = null, byte[][]? globalSubrs = null, byte[]? topDict = null, byte[]? privateDict = null)
    {
        charStrings ??= Glyphs;
        privateDict ??= [];
        topDict ??= [];
        var name = Index([[.. "Tiny"u8]]);
        var strings = Index([]);
        var globals = Index(globalSubrs ?? []);
        var charStringIndex = Index(charStrings);
        // Header, name, then a top dictionary index of one entry: 2 + 1 + 4 + 4 bytes before the entry itself.
        int topLength = topDict.Length + 6 + 11;
        int charStringsAt = 4 + name.Length + 11 + topLength + strings.Length + globals.Length;
        int privateAt = charStringsAt + charStringIndex.Length;
        byte[] top = [.. topDict, .. Long(charStringsAt), 17, .. Long(privateDict.Length), .. Long(privateAt), 18];
        return [1, 0, 4, 4, .. name, .. Index([top]), .. strings, .. globals, .. charStringIndex, .. privateDict];
    }

    /// <summary>A number as a charstring or dictionary codes it in one byte or two.</summary>
    public static byte[] Num(int v) => v switch
    {
        >= -107 and <= 107 => [(byte)(v + 139)],
        >= 108 and <= 1131 => [(byte)((v - 108) / 256 + 247), (byte)((v - 108) % 256)],
        >= -1131 and <= -108 => [(byte)((-v - 108) / 256 + 251), (byte)((-v - 108) % 256)],
        _ => throw new ArgumentOutOfRangeException(nameof(v)),
    };

    private static byte[] Long(int v) => [29, (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    private static byte[] Index(byte[][] items) => TinyFont.Bytes(w =>
    {
        w.U16((ushort)items.Length);
        if (items.Length == 0) return;
        w.U8(4);
        uint offset = 1;
        w.U32(offset);
        foreach (var item in items) w.U32(offset += (uint)item.Length);
        foreach (var item in items) w.Raw(item);
    });
}
