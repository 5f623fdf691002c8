using System.Numerics;

namespace Terralume.Vision.Synthetic;

/// <summary>Areas of outlines in frame pixels, for how much of a picture a view shows.</summary>
public static class Polygons
{
    public static double Area(IReadOnlyList<Vector2> points)
    {
        double a = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return Math.Abs(a) / 2;
    }

    /// <summary>Share of the outline's area that lies inside a <paramref name="width"/> x <paramref name="height"/> frame.</summary>
    public static double ShareInFrame(IReadOnlyList<Vector2> outline, int width, int height)
    {
        double whole = Area(outline);
        if (whole <= 0) return 0;
        var clipped = outline.ToList();
        clipped = Clip(clipped, p => p.X, 0, true);
        clipped = Clip(clipped, p => p.X, width, false);
        clipped = Clip(clipped, p => p.Y, 0, true);
        clipped = Clip(clipped, p => p.Y, height, false);
        return clipped.Count < 3 ? 0 : Area(clipped) / whole;
    }

    // One edge of Sutherland-Hodgman clipping: keeps the side of `limit` that `above` says.
    static List<Vector2> Clip(List<Vector2> points, Func<Vector2, float> axis, float limit, bool above)
    {
        var result = new List<Vector2>();
        bool Inside(Vector2 p) => above ? axis(p) >= limit : axis(p) <= limit;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            bool ia = Inside(a), ib = Inside(b);
            if (ia) result.Add(a);
            if (ia != ib)
            {
                float t = (limit - axis(a)) / (axis(b) - axis(a));
                result.Add(a + (b - a) * t);
            }
        }
        return result;
    }
}
