namespace Terralume.Platform.Rendering;

/// <summary>
/// A picture painted onto a mesh through its texture coordinates: rows from the top, four bytes a pixel (red, green,
/// blue, alpha), with its mipmaps. Never changed once made, so a program may keep one copy of it on the GPU for
/// everything drawing it.
/// </summary>
public sealed class SurfaceTexture
{
    readonly byte[] _mipmapped;
    readonly int _baseBytes;

    /// <param name="tile">Of a picture made of square tiles painted apart (one per quad of a surface), how many texels
    /// wide each is, its border included; 1 for a picture painted whole.</param>
    public SurfaceTexture(int width, int height, byte[] rgba, int tile = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has pixels");
        if (rgba.Length != width * height * 4) throw new ArgumentException("four bytes per pixel");
        if (tile < 1 || width % tile != 0 || height % tile != 0) throw new ArgumentException("the picture is a whole number of tiles each way");
        Width = width;
        Height = height;
        Tile = tile;
        _baseBytes = rgba.Length;
        (_mipmapped, MipmapCount) = Mipmaps(rgba, width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public int Tile { get; }
    public ReadOnlySpan<byte> Rgba => _mipmapped.AsSpan(0, _baseBytes);

    /// <summary>The picture and then each level half its size (rounded down, at least a pixel), down to one pixel: the chain a GPU filters a distant surface from.</summary>
    public ReadOnlySpan<byte> Mipmapped => _mipmapped;
    public int MipmapCount { get; }

    /// <summary>The pixel nearest to texture coordinate (<paramref name="u"/>, <paramref name="v"/>), clamped to the picture.</summary>
    public Scenes.Rgba Sample(float u, float v)
    {
        int x = Math.Clamp((int)(u * Width), 0, Width - 1), y = Math.Clamp((int)(v * Height), 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Scenes.Rgba(_mipmapped[i] / 255f, _mipmapped[i + 1] / 255f, _mipmapped[i + 2] / 255f, _mipmapped[i + 3] / 255f);
    }

    /// <summary>
    /// Each level the mean of two by two pixels of the one above (at an odd edge, the last row or column taken
    /// alone): while a tile is still a power of two texels wide and aligned, a level never mixes two tiles.
    /// </summary>
    static (byte[], int) Mipmaps(byte[] rgba, int width, int height)
    {
        var sizes = new List<(int W, int H)> { (width, height) };
        while (sizes[^1].W > 1 || sizes[^1].H > 1) sizes.Add((Math.Max(1, sizes[^1].W / 2), Math.Max(1, sizes[^1].H / 2)));
        var all = new byte[sizes.Sum(s => s.W * s.H * 4)];
        rgba.CopyTo(all, 0);
        int from = 0, to = rgba.Length;
        for (int l = 1; l < sizes.Count; l++)
        {
            var (pw, ph) = sizes[l - 1];
            var (w, h) = sizes[l];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1), y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = all[from + (y0 * pw + x0) * 4 + c] + all[from + (y0 * pw + x1) * 4 + c] + all[from + (y1 * pw + x0) * 4 + c] + all[from + (y1 * pw + x1) * 4 + c];
                        all[to + (y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            from = to;
            to += w * h * 4;
        }
        return (all, sizes.Count);
    }
}
