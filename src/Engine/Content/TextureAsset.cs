using System.Buffers.Binary;

namespace Engine.Content;

/// <summary>A ".png" or ".jpg" entry: the encoded image bytes; a PNG's size is read from its header.</summary>
public sealed class TextureAsset : Asset
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    internal TextureAsset(string name, byte[] bytes) : base(name, bytes)
    {
        (Width, Height) = ReadPngSize(bytes);
    }

    private TextureAsset(string name, int width, int height, Func<byte[]> encode) : base(name, encode)
    {
        (Width, Height) = (width, height);
    }

    /// <summary>An image drawn in code: 8-bit RGBA pixels, rows top to bottom, stored as PNG bytes.</summary>
    /// <remarks>
    /// The pixels are checked and copied now and encoded when the bytes are first read: the compressor's first use
    /// costs milliseconds of start-up, and a headless run never draws the image.
    /// </remarks>
    public static TextureAsset FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        PngEncoder.CheckRgba(width, height, rgba.Length);
        var pixels = rgba.ToArray();
        return new TextureAsset(name, width, height, () => PngEncoder.EncodeRgba(width, height, pixels));
    }

    /// <summary>Width in pixels from the PNG header; absent for other formats or a damaged header.</summary>
    public int? Width { get; }

    /// <summary>Height in pixels from the PNG header; absent for other formats or a damaged header.</summary>
    public int? Height { get; }

    private static (int?, int?) ReadPngSize(ReadOnlySpan<byte> bytes)
    {
        // Signature, then the IHDR chunk: length (4), type (4), width (4, big-endian), height (4, big-endian).
        if (bytes.Length < 24 || !bytes.StartsWith(PngSignature) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            return (null, null);
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return width > 0 && height > 0 ? (width, height) : (null, null);
    }
}
