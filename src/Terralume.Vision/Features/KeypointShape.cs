using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// What one matched keypoint says about how the page lies around it. A page keypoint was found in some view of the
/// page (the page itself or a tilted view) at an angle and a size; the frame keypoint matched to it has its own.
/// The frame shows that view turned by the difference of the angles and scaled by the ratio of the sizes, so one
/// match gives a whole affine map from the page to the frame near that spot, tilt and all, as affine-simulating
/// matchers reason. Rough (ORB's sizes step by 1.2, its angles wander by degrees, the tilted views are some degrees
/// apart), but enough to tell whether two or three matches agree and to start a matching near where they put the rest.
/// </summary>
static class KeypointShape
{
    /// <summary>
    /// The shape of a keypoint found in a view whose linear map from page pixels is <c>[[a, b], [c, d]]</c>: that map
    /// turned back by the keypoint's angle and divided by its size.
    /// </summary>
    public static float[] Of(KeyPoint k, double a, double b, double c, double d)
    {
        double t = k.Angle * Math.PI / 180, cos = Math.Cos(t), sin = Math.Sin(t), s = 1.0 / Math.Max(1e-3, k.Size);
        // R(-angle) * L / size, with R(t) = [[cos, -sin], [sin, cos]] in image coordinates (y down), as ORB measures angles.
        return [(float)(s * (cos * a + sin * c)), (float)(s * (cos * b + sin * d)), (float)(s * (-sin * a + cos * c)), (float)(s * (-sin * b + cos * d))];
    }

    /// <summary>
    /// The linear map from page pixels to frame pixels that page feature <paramref name="row"/> matched to <paramref name="frame"/> implies;
    /// <paramref name="back"/> (row-major 2x2) is the linear part of the map from the picture the keypoint was found in
    /// to the frame, when that was the frame warped (see <see cref="FrameTilts"/>).
    /// </summary>
    public static (double A, double B, double C, double D) Linear(PageFeatures page, int row, KeyPoint frame, double[]? back = null)
    {
        var m = page.Shapes.AsSpan(4 * row, 4);
        double t = frame.Angle * Math.PI / 180, cos = Math.Cos(t), sin = Math.Sin(t), s = frame.Size;
        // size * R(angle) * shape
        double a = s * (cos * m[0] - sin * m[2]), b = s * (cos * m[1] - sin * m[3]), c = s * (sin * m[0] + cos * m[2]), d = s * (sin * m[1] + cos * m[3]);
        if (back is null) return (a, b, c, d);
        return (back[0] * a + back[1] * c, back[0] * b + back[1] * d, back[2] * a + back[3] * c, back[2] * b + back[3] * d);
    }

    /// <summary>
    /// The best-supported affine guess among matched pairs (page row, frame keypoint): each pair's own map, tried on
    /// the others; it stands when at least one other pair lands near where it says (within <paramref name="tolerance"/>
    /// of the distance, plus a few pixels), and is then turned and scaled so that the farthest agreeing pair lands
    /// exactly. As a homography (page pixels to frame pixels) with the pairs that agree; null when none agree.
    /// <paramref name="back"/> as for <see cref="Linear"/>.
    /// </summary>
    public static (double[] H, List<(int Page, int Frame)> Agreeing)? Agreement(IReadOnlyList<(int Page, int Frame)> pairs, PageFeatures page, KeyPoint[] keypoints, double tolerance, double[]? back = null)
    {
        const double Slack = 6, Apart = 10;
        (double[] H, List<(int, int)> Agreeing)? best = null;
        foreach (var anchor in pairs)
        {
            var (a, b, c, d) = Linear(page, anchor.Page, keypoints[anchor.Frame], back);
            var p0 = page.Points[anchor.Page];
            var f0 = keypoints[anchor.Frame].Pt;
            var agreeing = new List<(int, int)> { anchor };
            double far = 0;
            (double X, double Y) farPredicted = default, farSeen = default;
            foreach (var other in pairs)
            {
                if (other == anchor) continue;
                double ux = page.Points[other.Page].X - p0.X, uy = page.Points[other.Page].Y - p0.Y;
                double px = a * ux + b * uy, py = c * ux + d * uy;
                double sx = keypoints[other.Frame].Pt.X - f0.X, sy = keypoints[other.Frame].Pt.Y - f0.Y;
                double predicted = Math.Sqrt(px * px + py * py), seen = Math.Sqrt(sx * sx + sy * sy);
                // Two copies of one spot, or two keypoints on top of each other, agree whatever the map.
                if (predicted < Apart || seen < Apart) continue;
                if (Math.Sqrt((px - sx) * (px - sx) + (py - sy) * (py - sy)) > tolerance * predicted + Slack) continue;
                agreeing.Add(other);
                if (seen > far) (far, farPredicted, farSeen) = (seen, (px, py), (sx, sy));
            }
            if (agreeing.Count < 2 || (best is { } held && held.Agreeing.Count >= agreeing.Count)) continue;
            // The one map's turn and scale are the roughest of it; the farthest agreeing pair sets them.
            double turn = Math.Atan2(farSeen.Y, farSeen.X) - Math.Atan2(farPredicted.Y, farPredicted.X);
            double scale = far / Math.Sqrt(farPredicted.X * farPredicted.X + farPredicted.Y * farPredicted.Y);
            double rc = scale * Math.Cos(turn), rs = scale * Math.Sin(turn);
            double na = rc * a - rs * c, nb = rc * b - rs * d, nc = rs * a + rc * c, nd = rs * b + rc * d;
            best = ([na, nb, f0.X - na * p0.X - nb * p0.Y, nc, nd, f0.Y - nc * p0.X - nd * p0.Y, 0, 0, 1], agreeing);
        }
        return best;
    }
}
