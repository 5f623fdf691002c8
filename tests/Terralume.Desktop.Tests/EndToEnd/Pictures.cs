using System.Numerics;
using SkiaSharp;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>What a screenshot shows, measured.</summary>
static class Pictures
{
    public static SKBitmap Load(string file) =>
        File.Exists(file) ? SKBitmap.Decode(file) ?? throw new Xunit.Sdk.XunitException($"{file} is not a picture")
                          : throw new Xunit.Sdk.XunitException($"{file} was not written");

    /// <summary>Standard deviation of the grey level over the whole picture: near 0 for a blank or single-colour frame.</summary>
    public static double Spread(SKBitmap bmp)
    {
        double sum = 0, sq = 0;
        long n = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                double g = (c.Red + c.Green + c.Blue) / 3.0;
                sum += g;
                sq += g * g;
                n++;
            }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Mean absolute channel difference over an area.</summary>
    public static double Difference(SKBitmap a, SKBitmap b, SKRectI area)
    {
        long sum = 0, n = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n += 3;
            }
        return sum / (double)n;
    }

    /// <summary>
    /// The pixels that differ clearly between a frame with something and the same frame without it, and how many of
    /// them lie outside a convex outline (with a margin in pixels).
    /// </summary>
    public static (int Changed, int Outside) ChangedPixels(SKBitmap with, SKBitmap without, Vector2[] outline, float margin)
    {
        int changed = 0, outside = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var a = with.GetPixel(x, y);
                var b = without.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 60 || ShadowOnly(a, b)) continue;
                changed++;
                if (!Inside(outline, new Vector2(x, y), margin)) outside++;
            }
        return (changed, outside);
    }

    /// <summary>
    /// Whether <paramref name="with"/> is only <paramref name="without"/> in shadow: every channel darkened by about the
    /// same share towards the shadows' warm dark, as the shadow an animal throws on the paper or the desk darkens it.
    /// The animal itself changes a pixel's colour, not only its brightness.
    /// </summary>
    public static bool ShadowOnly(SKColor with, SKColor without)
    {
        ReadOnlySpan<(int A, int B, int Dark)> channels = [(with.Red, without.Red, 20), (with.Green, without.Green, 15), (with.Blue, without.Blue, 10)];
        float low = 1, high = 0;
        int measured = 0;
        foreach (var (a, b, dark) in channels)
        {
            if (a > b + 8) return false;
            if (b - dark < 30) continue;
            float share = (b - a) / (float)(b - dark);
            low = MathF.Min(low, share);
            high = MathF.Max(high, share);
            measured++;
        }
        return measured > 0 && low > 0.03f && high < 0.97f && high - low < 0.2f;
    }

    static bool Inside(Vector2[] poly, Vector2 p, float margin)
    {
        // Convex: inside when on the inner side of every edge, within the margin.
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var edge = poly[(i + 1) % poly.Length] - a;
            float inner = MathF.Sign(Cross(edge, poly[(i + 2) % poly.Length] - a));
            if (Cross(edge, p - a) / edge.Length() * inner < -margin) return false;
        }
        return true;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
