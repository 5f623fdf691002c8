using Terralume.Platform.Rendering;

namespace Terralume.Platform.Tests.Rendering;

public sealed class SurfaceTextureTests
{
    /// <summary>
    /// A picture of tiles painted apart, each eight texels wide: every mipmap level halves the one above, down to one
    /// pixel, and while a tile still covers a texel or more, no texel of a level mixes two tiles.
    /// </summary>
    [Fact]
    public void Mipmaps_halve_down_to_a_pixel_and_keep_tiles_apart_while_a_tile_is_a_texel_or_more()
    {
        const int tile = 8, columns = 3, rows = 2;
        int w = columns * tile, h = rows * tile;
        // Each tile one colour of its own, with a mottle inside so a level's mean is not just a copy.
        byte Shade(int tx, int ty) => (byte)(40 + 60 * tx + 30 * ty);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte s = Shade(x / tile, y / tile);
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (s, (byte)(s + ((x + y) % 2 == 0 ? 4 : -4)), 200, 255);
            }
        var texture = new SurfaceTexture(w, h, rgba, tile);

        Assert.Equal(tile, texture.Tile);
        Assert.Equal(rgba, texture.Rgba.ToArray());
        // 24 x 16, 12 x 8, 6 x 4, 3 x 2, 1 x 1.
        Assert.Equal(5, texture.MipmapCount);
        Assert.Equal((24 * 16 + 12 * 8 + 6 * 4 + 3 * 2 + 1) * 4, texture.Mipmapped.Length);

        int offset = w * h * 4;
        for (int level = 1, lw = w / 2, lh = h / 2, per = tile / 2; level <= 3; level++, offset += lw * lh * 4, lw /= 2, lh /= 2, per /= 2)
        {
            var data = texture.Mipmapped.Slice(offset, lw * lh * 4);
            for (int y = 0; y < lh; y++)
                for (int x = 0; x < lw; x++)
                {
                    int i = (y * lw + x) * 4;
                    Assert.True(data[i] == Shade(x / per, y / per), $"level {level} texel ({x}, {y}) is {data[i]}, not its tile's {Shade(x / per, y / per)}");
                    Assert.InRange(data[i + 1], data[i] - 4, data[i] + 4);
                }
        }
        // The last level is the whole picture's mean.
        var last = texture.Mipmapped[^4..].ToArray();
        Assert.InRange(last[2], 199, 201);
        Assert.Equal(255, last[3]);
    }

    [Fact]
    public void A_picture_that_is_not_a_whole_number_of_tiles_is_refused() =>
        Assert.Throws<ArgumentException>(() => new SurfaceTexture(12, 8, new byte[12 * 8 * 4], 8));
}
