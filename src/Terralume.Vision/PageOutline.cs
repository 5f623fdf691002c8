using OpenCvSharp;

namespace Terralume.Vision;

/// <summary>Sanity checks on where a homography puts a page's corners; each returns null when it passes, else why not.</summary>
static class PageOutline
{
    /// <summary>The page's corners through <paramref name="h"/>, or null when any lands behind the camera or at infinity.</summary>
    public static Point2d[]? Corners(double[] h, int pixelWidth, int pixelHeight)
    {
        var result = new Point2d[4];
        var corners = PageGeometry.ImageCorners(pixelWidth, pixelHeight);
        for (int i = 0; i < 4; i++)
        {
            double x = corners[i].X, y = corners[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            // The page plane crosses the camera's plane: part of the page would be behind the lens.
            if (!(w > 1e-9)) return null;
            result[i] = new Point2d((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
            if (!double.IsFinite(result[i].X) || !double.IsFinite(result[i].Y)) return null;
        }
        return result;
    }

    public static string? Check(Point2d[] c, double pageAspect, double frameArea, DetectorSettings s)
    {
        // Clockwise on screen (y down) for top-left, top-right, bottom-right, bottom-left: every turn is positive.
        // That rules out a bow-tie, a concave outline and a mirrored page at once.
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4]; var d = c[(i + 2) % 4];
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            if (!(cross > 0)) return "not convex and clockwise";
        }
        double area = 0;
        for (int i = 0; i < 4; i++) area += c[i].X * c[(i + 1) % 4].Y - c[(i + 1) % 4].X * c[i].Y;
        area /= 2;
        if (area < s.MinAreaShare * frameArea) return "too small";
        if (area > s.MaxAreaShare * frameArea) return "too large";
        for (int i = 0; i < 4; i++)
        {
            var prev = c[(i + 3) % 4] - c[i]; var next = c[(i + 1) % 4] - c[i];
            double cos = (prev.X * next.X + prev.Y * next.Y) / (Length(prev) * Length(next));
            if (Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI < s.MinCornerAngle) return "corner too sharp";
        }
        double width = (Length(c[1] - c[0]) + Length(c[2] - c[3])) / 2, height = (Length(c[3] - c[0]) + Length(c[2] - c[1])) / 2;
        double factor = width / height / pageAspect;
        if (factor > s.MaxAspectFactor || factor < 1 / s.MaxAspectFactor) return "wrong shape";
        return null;
    }

    static double Length(Point2d p) => Math.Sqrt(p.X * p.X + p.Y * p.Y);
}
