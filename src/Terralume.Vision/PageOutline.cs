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

    /// <summary>
    /// <see cref="Check(Point2d[], double, double, DetectorSettings, bool)"/> on where <paramref name="h"/> puts the
    /// page's corners. A page tilted far from the line of sight has an outline with a sharp corner, or squeezed out of
    /// the page's shape, as a degenerate homography has; where <paramref name="h"/> reads as such a steep view
    /// through this camera (see <see cref="AsView"/>), those two checks give way to that reading.
    /// </summary>
    public static string? Check(double[] h, int pixelWidth, int pixelHeight, CameraIntrinsics camera, double frameArea, DetectorSettings s)
    {
        if (Corners(h, pixelWidth, pixelHeight) is not { } corners) return "outline crosses the camera plane";
        var (cosine, ratio, tilt) = AsView(h, pixelWidth, pixelHeight, camera);
        bool steep = tilt >= s.SteepViewTilt && tilt <= s.MaxViewTilt && cosine <= s.SteepAxesCosine && ratio <= s.SteepAxesRatio;
        return Check(corners, (double)pixelWidth / pixelHeight, frameArea, s, steep) is { } problem ? "outline " + problem : null;
    }

    /// <param name="steep">Whether the outline is known to be a steep view, whose corners and shape are not judged.</param>
    public static string? Check(Point2d[] c, double pageAspect, double frameArea, DetectorSettings s, bool steep = false)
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
        if (steep) return null;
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

    /// <summary>
    /// How a homography (page pixels to frame pixels) reads as a flat page seen through a pinhole camera: its two page
    /// axes taken back through the camera should be square to each other (the cosine of their angle, 0 for a real
    /// view) and of one length (the ratio of the longer to the shorter, 1 for a real view); and the page's tilt from
    /// face-on to the line of sight to its middle, in degrees.
    /// </summary>
    public static (double AxesCosine, double AxesRatio, double Tilt) AsView(double[] h, int pixelWidth, int pixelHeight, CameraIntrinsics k)
    {
        // K^-1 H: its first two columns are the page's axes in camera space, up to one scale.
        double[] Column(int j) => [(h[j] - k.Cx * h[6 + j]) / k.Fx, (h[3 + j] - k.Cy * h[6 + j]) / k.Fy, h[6 + j]];
        double[] a = Column(0), b = Column(1), t = Column(2);
        double la = Math.Sqrt(a[0] * a[0] + a[1] * a[1] + a[2] * a[2]), lb = Math.Sqrt(b[0] * b[0] + b[1] * b[1] + b[2] * b[2]);
        if (!(la > 0) || !(lb > 0)) return (1, double.PositiveInfinity, 90);
        double cos = (a[0] * b[0] + a[1] * b[1] + a[2] * b[2]) / (la * lb);
        double[] n = [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];
        double cx = pixelWidth / 2.0, cy = pixelHeight / 2.0;
        double[] middle = [a[0] * cx + b[0] * cy + t[0], a[1] * cx + b[1] * cy + t[1], a[2] * cx + b[2] * cy + t[2]];
        double ln = Math.Sqrt(n[0] * n[0] + n[1] * n[1] + n[2] * n[2]), lm = Math.Sqrt(middle[0] * middle[0] + middle[1] * middle[1] + middle[2] * middle[2]);
        double tilt = ln > 0 && lm > 0 ? Math.Acos(Math.Clamp(Math.Abs(n[0] * middle[0] + n[1] * middle[1] + n[2] * middle[2]) / (ln * lm), 0, 1)) * 180 / Math.PI : 90;
        return (Math.Abs(cos), Math.Max(la, lb) / Math.Min(la, lb), tilt);
    }

    static double Length(Point2d p) => Math.Sqrt(p.X * p.X + p.Y * p.Y);
}
