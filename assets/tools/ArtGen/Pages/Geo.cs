/*
 * Turns short lists of coordinates into SkiaSharp paths: smooth curves, tubes, ovals, polygons and
 * boolean combinations of them. It knows nothing of page or scale, so results stay in the units of
 * the input until Figure maps them. Smooth and Sample compute the same control points, which puts
 * sampled points on the open curve that Smooth draws; Tube walks those samples to build its
 * outline. The class holds no state, and each path it returns is a new object for the caller to
 * dispose.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>Path building: the animals and hills are written as a handful of points and smoothed here.</summary>
static class Geo
{
    public static SKPoint[] Pts(params float[] xy)
    {
        // Integer division drops an unpaired last number: five values give two points.
        var pts = new SKPoint[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new SKPoint(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>A Catmull-Rom curve through the points, as cubic Béziers.</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> p, bool closed, float tension = 1f)
    {
        var path = new SKPath();
        int n = p.Count;
        // Fewer than two points give an empty path, not an error.
        if (n < 2) return path;
        path.MoveTo(p[0]);
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var p0 = At(p, i - 1, closed);
            var p1 = p[i];
            var p2 = At(p, i + 1, closed);
            var p3 = At(p, i + 2, closed);
            var k = tension / 6f;
            // Each handle is a sixth of the distance between the neighbours on either side, so the
            // curve passes through the points without corners. For an open curve through (0,0),
            // (60,0), (120,60), the second segment has its handles at (80,10) and (110,50).
            path.CubicTo(new SKPoint(p1.X + (p2.X - p0.X) * k, p1.Y + (p2.Y - p0.Y) * k),
                         new SKPoint(p2.X - (p3.X - p1.X) * k, p2.Y - (p3.Y - p1.Y) * k), p2);
        }
        if (closed) path.Close();
        return path;
    }

    public static SKPath Smooth(bool closed, params float[] xy) => Smooth(Pts(xy), closed);

    static SKPoint At(IReadOnlyList<SKPoint> p, int i, bool closed)
    {
        int n = p.Count;
        // The remainder of a negative number is negative in C#, hence the second addition: with 8
        // points, index -1 becomes 7. Open curves repeat their end point instead.
        if (closed) return p[((i % n) + n) % n];
        return p[Math.Clamp(i, 0, n - 1)];
    }

    /// <summary>Points along the same curve <see cref="Smooth"/> draws, with the segment parameter of each.</summary>
    public static List<(SKPoint P, float T)> Sample(IReadOnlyList<SKPoint> p, int perSegment)
    {
        var result = new List<(SKPoint, float)>();
        for (int i = 0; i < p.Count - 1; i++)
        {
            var p0 = At(p, i - 1, false);
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = At(p, i + 2, false);
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            // Stops short of t = 1, because that point is the next segment's t = 0. The final
            // point is added after the loop, so 3 points at 6 per segment give 13 samples.
            for (int s = 0; s < perSegment; s++)
            {
                float t = s / (float)perSegment;
                result.Add((Bezier(p1, c1, c2, p2, t), i + t));
            }
        }
        result.Add((p[^1], p.Count - 1));
        return result;
    }

    static SKPoint Bezier(SKPoint a, SKPoint b, SKPoint c, SKPoint d, float t)
    {
        float u = 1 - t;
        float w0 = u * u * u, w1 = 3 * u * u * t, w2 = 3 * u * t * t, w3 = t * t * t;
        return new SKPoint(a.X * w0 + b.X * w1 + c.X * w2 + d.X * w3, a.Y * w0 + b.Y * w1 + c.Y * w2 + d.Y * w3);
    }

    /// <summary>
    /// A limb, neck or tail: the outline of a smooth spine with a width at each spine point, round at both ends.
    /// </summary>
    public static SKPath Tube(IReadOnlyList<SKPoint> spine, IReadOnlyList<float> widths)
    {
        var samples = Sample(spine, 10);
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        var half = new float[samples.Count];
        for (int i = 0; i < samples.Count; i++)
        {
            var (p, t) = samples[i];
            // The whole part of t is the spine segment and the rest is the position within it. The
            // cap lets the last sample still read widths[k + 1]; at least two widths are needed.
            // Between widths 130 and 74, t = 0.5 gives 102.
            int k = Math.Min((int)t, widths.Count - 2);
            float w = widths[k] + (widths[k + 1] - widths[k]) * (t - k);
            half[i] = w / 2;
            // The direction comes from the samples on both sides, or from one side at the ends, so
            // the outline turns gradually.
            var a = samples[Math.Max(i - 1, 0)].P;
            var b = samples[Math.Min(i + 1, samples.Count - 1)].P;
            var d = Norm(b - a);
            var n = new SKPoint(-d.Y, d.X);
            left.Add(p + Scale(n, w / 2));
            right.Add(p - Scale(n, w / 2));
        }
        // Sides can cross where a wide tube bends sharply; the winding rule keeps such overlaps
        // filled.
        var path = new SKPath { FillType = SKPathFillType.Winding };
        path.MoveTo(left[0]);
        foreach (var q in left.Skip(1)) path.LineTo(q);
        // The outline runs up the left side, round the tip, back down the right side and round the
        // start.
        Cap(path, samples[^1].P, left[^1], half[^1], +1);
        for (int i = right.Count - 1; i >= 0; i--) path.LineTo(right[i]);
        Cap(path, samples[0].P, right[0], half[0], +1);
        path.Close();
        return path;
    }

    // A half circle from the current side round to the other one.
    static void Cap(SKPath path, SKPoint centre, SKPoint from, float r, int dir)
    {
        // A very narrow end gets no arc, and the next line simply joins the two sides.
        if (r < 0.5f) return;
        var a0 = MathF.Atan2(from.Y - centre.Y, from.X - centre.X);
        for (int s = 1; s < 8; s++)
        {
            var a = a0 - dir * MathF.PI * s / 8;
            path.LineTo(centre.X + MathF.Cos(a) * r, centre.Y + MathF.Sin(a) * r);
        }
    }

    public static SKPath Union(params SKPath[] paths)
    {
        // Starts from a copy, so the inputs stay untouched and the caller can dispose them
        // separately. At least one path is required.
        var acc = new SKPath(paths[0]);
        for (int i = 1; i < paths.Length; i++)
        {
            var next = acc.Op(paths[i], SKPathOp.Union);
            // Op returns null when it fails; that shape is then left out and the union so far is
            // kept.
            if (next is null) continue;
            acc.Dispose();
            acc = next;
        }
        return acc;
    }

    /// <summary>
    /// If the operation fails the result is an uncut copy of a, whereas Intersect falls back to an
    /// empty path.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry, float degrees = 0)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        if (degrees != 0) p.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        return p;
    }

    public static SKPoint Norm(SKPoint v)
    {
        var l = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        // Coinciding points have no direction, so a fixed one is returned to avoid dividing by
        // zero.
        return l < 1e-6f ? new SKPoint(1, 0) : new SKPoint(v.X / l, v.Y / l);
    }

    public static SKPoint Scale(SKPoint v, float s) => new(v.X * s, v.Y * s);

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static SKPoint Polar(SKPoint c, float r, float radians) => new(c.X + MathF.Cos(radians) * r, c.Y + MathF.Sin(radians) * r);
}
