using System.Buffers.Binary;

namespace Engine.Fonts;

/// <summary>
/// Takes one face out of a font collection (.ttc/.otc) as a standalone sfnt font (.ttf/.otf bytes).
/// </summary>
/// <remarks>
/// The window's font loader reads single fonts only and silently falls back to an ASCII font for a collection,
/// so the launcher hands it face N rebuilt on its own: the face's table directory and a copy of each of its
/// tables, 4-byte aligned, with the offsets rewritten. Checksums stay as they were (each table's bytes are
/// unchanged). Damaged input throws <see cref="InvalidDataException"/>; nothing reads outside the given bytes.
/// </remarks>
public static class FontFaceExtractor
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> font) =>
        font.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(font) == CollectionTag;

    /// <summary>Faces in a collection; 1 for a single font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> font)
    {
        if (!IsCollection(font)) return 1;
        SfntData.Need(font.Length, 0, 12);
        uint count = BinaryPrimitives.ReadUInt32BigEndian(font[8..]);
        // Each face needs a 4-byte offset after the header, so a count the bytes cannot hold is damage.
        if (count > (font.Length - 12) / 4) throw new InvalidDataException($"the collection claims {count} faces in {font.Length} bytes");
        return (int)count;
    }

    /// <summary>True when the face is PostScript-flavoured (CFF outlines, ".otf"), false for TrueType outlines.</summary>
    public static bool HasCffOutlines(ReadOnlySpan<byte> face) =>
        face.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(face) == 0x4F54544F; // "OTTO"

    /// <summary>Face <paramref name="index"/> as a standalone font; a single font is returned as is for index 0.</summary>
    public static byte[] ExtractFace(byte[] font, int index)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!IsCollection(font))
        {
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), index, "a single font has only face 0");
            return font;
        }

        int count = FaceCount(font);
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the collection has {count} faces");
        var data = new SfntData(font);
        data.Need(12, 4L * count);
        long faceOffset = data.U32(12 + 4L * index);
        var tables = data.TableRecords(faceOffset);
        int numTables = tables.Length;
        long size = OffsetTableSize + (long)numTables * TableRecordSize;
        foreach (var t in tables) size += Align4(t.Length);
        if (size > int.MaxValue) throw new InvalidDataException("the face is too large");

        var output = new byte[size];
        // sfnt version, numTables, searchRange, entrySelector, rangeShift: as in the collection.
        font.AsSpan((int)faceOffset, OffsetTableSize).CopyTo(output);
        long next = OffsetTableSize + (long)numTables * TableRecordSize;
        for (int i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var rec = output.AsSpan(OffsetTableSize + i * TableRecordSize, TableRecordSize);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)next);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], length);
            font.AsSpan((int)offset, (int)length).CopyTo(output.AsSpan((int)next));
            next += Align4(length);
        }
        return output;
    }

    private static long Align4(long n) => (n + 3) & ~3L;
}
