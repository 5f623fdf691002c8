using SkiaSharp;

namespace Terralume.ArtGen.Silhouettes;

/// <summary>Which pixels of a picture a shape covers: those at least half opaque, so soft shadows and glows count for nothing.</summary>
public sealed class Mask
{
    readonly bool[] _on;

    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        _on = new bool[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public bool this[int x, int y]
    {
        get => _on[y * Width + x];
        set => _on[y * Width + x] = value;
    }

    /// <summary>The mask of an 8-bit RGBA or BGRA picture.</summary>
    public static Mask Of(SKBitmap bitmap)
    {
        if (bitmap.BytesPerPixel != 4) throw new ArgumentException("a mask is read from a 32-bit picture");
        var m = new Mask(bitmap.Width, bitmap.Height);
        var bytes = bitmap.GetPixelSpan();
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                m._on[y * m.Width + x] = bytes[y * bitmap.RowBytes + x * 4 + 3] >= 128;
        return m;
    }

    public int Count => _on.Count(b => b);

    /// <summary>The smallest box holding every covered pixel, right and bottom exclusive; empty when nothing is covered.</summary>
    public SKRectI Bounds()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!this[x, y]) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        return x1 < 0 ? SKRectI.Empty : new SKRectI(x0, y0, x1 + 1, y1 + 1);
    }

    /// <summary>Intersection over union: 1 for the same shape, 0 for shapes that do not touch (or both empty).</summary>
    public static double IoU(Mask a, Mask b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException("masks of different sizes");
        long both = 0, either = 0;
        for (int i = 0; i < a._on.Length; i++)
        {
            if (a._on[i] && b._on[i]) both++;
            if (a._on[i] || b._on[i]) either++;
        }
        return either == 0 ? 0 : both / (double)either;
    }
}
