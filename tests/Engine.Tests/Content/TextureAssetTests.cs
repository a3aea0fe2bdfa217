/*
 * Checks that a texture made from raw RGBA pixels copies them, encodes them to PNG once, and
 * rejects bad sizes on creation rather than on the first read.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class TextureAssetTests
{
    [Fact]
    public void An_image_drawn_in_code_keeps_the_pixels_it_was_given_until_it_is_encoded()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128];
        var expected = PngEncoder.EncodeRgba(2, 1, rgba);
        var image = TextureAsset.FromRgba("red-green", 2, 1, rgba);
        rgba.AsSpan().Clear(); // the caller's buffer is reused before the image is first drawn

        Assert.Equal((2, 1), (image.Width, image.Height));
        var first = image.Bytes;
        Assert.Equal(expected, first);
        // The same array instance on a second read shows that the encoded result is kept, not made
        // again.
        Assert.Same(first, image.Bytes);
    }

    [Fact]
    public void Concurrent_first_reads_see_one_array()
    {
        var image = TextureAsset.FromRgba("grey", 64, 64, new byte[64 * 64 * 4]);
        var reads = new byte[8][];
        // Eight parallel iterations may race to encode; each must still get the one array that is
        // kept.
        Parallel.For(0, reads.Length, i => reads[i] = image.Bytes);
        Assert.All(reads, bytes => Assert.Same(reads[0], bytes));
    }

    /// <summary>
    /// Four bytes are needed per pixel. The first row's length does match 0 × 1 × 4, so only the
    /// zero width is wrong; the second has 4 bytes of 8, and the third one byte too many.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 1, 4)]
    [InlineData(1, 1, 5)]
    public void Pixels_that_do_not_fit_the_size_are_refused_at_once(int width, int height, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => TextureAsset.FromRgba("bad", width, height, new byte[length]));
    }
}
