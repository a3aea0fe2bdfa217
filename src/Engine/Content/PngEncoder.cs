/*
 * Turns a block of RGBA pixels into a complete PNG in memory. EncodeRgba checks the size,
 * compresses the rows into one zlib stream, then writes the signature and the IHDR, IDAT and IEND
 * chunks through WriteChunk, which frames each with its length and checksum. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Content;

/// <summary>Writes 8-bit RGBA pixels as a PNG (no filtering), for images the host draws in code.</summary>
internal static class PngEncoder
{
    /// <summary>Throws unless <paramref name="length"/> bytes are exactly <paramref name="width"/> x <paramref name="height"/> RGBA pixels.</summary>
    internal static void CheckRgba(int width, int height, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The product is taken in long: 65536 x 65536 gives 17179869184 here, where int arithmetic
        // would wrap to 0.
        if ((long)width * height * 4 != length)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, not {length}", "rgba");
    }

    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckRgba(width, height, rgba.Length);

        var raw = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so raw is complete only after this
        // block; leaveOpen keeps raw readable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each PNG row begins with its filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR"u8, header);
        // GetBuffer avoids a copy but may return spare capacity, hence the cut to Length.
        WriteChunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typed));
        png.Write(word);
    }
}
