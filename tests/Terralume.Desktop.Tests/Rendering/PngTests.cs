/*
 * Encodes raw RGB pictures as PNG and decodes them with SkiaSharp, an independent reader, to
 * compare size and pixels.
 */
using SkiaSharp;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Tests.Rendering;

public sealed class PngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(320, 200)]
    public void Encoded_pictures_decode_to_the_same_pixels(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        // The pattern repeats every 251 bytes, out of step with the three-byte pixels, so swapped
        // channels are noticed.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 37 % 251);
        using var bmp = SKBitmap.Decode(new Picture(w, h, rgb).EncodePng());
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = bmp.GetPixel(x, y);
                // In the 7x3 picture, x = 2 and y = 1 give (7 + 2) * 3 = 27.
                int i = (y * w + x) * 3;
                Assert.Equal((rgb[i], rgb[i + 1], rgb[i + 2]), (c.Red, c.Green, c.Blue));
            }
    }

    [Fact]
    public void A_picture_whose_bytes_do_not_fit_its_size_is_refused() =>
        Assert.Throws<ArgumentException>(() => new Picture(4, 4, new byte[10]).EncodePng());
}
