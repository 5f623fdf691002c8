using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// Paper bent along one of its sides, as a book's page bends toward the spine: every line across the bend stays
/// straight and the paper keeps its printed length along the bend, so only the slope along it changes. The slope is
/// piecewise linear over a few knots, denser toward the edges where a lifted edge or the spine's dip bends most;
/// with the pose, it is fitted to point pairs by damped Gauss-Newton. Because the paper's length is kept, the
/// corners land where the paper ends even where few points reach the edge.
/// </summary>
sealed class PaperCylinder
{
    static readonly double[] Knots = [0, 0.08, 0.18, 0.34, 0.5, 0.66, 0.82, 0.92, 1];
    const int Middle = 4;
    const int Table = 128;
    // Slopes the points barely reach follow their neighbours rather than the noise.
    const double Smooth = 2.0, Small = 0.05;

    readonly bool _alongHeight;
    readonly double _width, _height;
    // rvec, tvec, then the slope at each knot but the middle one (the pose carries the middle's slope).
    readonly double[] _p;

    PaperCylinder(bool alongHeight, double width, double height, double[] p) => (_alongHeight, _width, _height, _p) = (alongHeight, width, height, p);

    /// <summary>RMS frame pixels between the points and the fitted paper.</summary>
    public double Rms { get; private init; }

    public double[] Rvec => _p[..3];
    public double[] Tvec => _p[3..6];

    /// <summary>
    /// The paper through these pairs (page position 0 to 1 across and down, frame pixel), bent across its width or
    /// its height, whichever fits better (the height is not tried when the width leaves less than
    /// <paramref name="goodEnough"/> RMS pixels); starts from the plane's pose. Null when neither converges.
    /// </summary>
    public static PaperCylinder? Fit(IReadOnlyList<(double S, double R, Point2d Frame)> pairs, double widthMeters, double heightMeters,
        CameraIntrinsics camera, double[] rvec, double[] tvec, double goodEnough = 0)
    {
        PaperCylinder? best = null;
        // A book's page bends across its width, toward the spine; across its height only when that fits no better.
        foreach (bool alongHeight in new[] { false, true })
        {
            var start = new double[6 + Knots.Length - 1];
            rvec.CopyTo(start, 0);
            tvec.CopyTo(start, 3);
            var fit = Solve(new PaperCylinder(alongHeight, widthMeters, heightMeters, start), pairs, camera);
            if (fit is not null && (best is null || fit.Rms < best.Rms)) best = fit;
            if (best is not null && best.Rms < goodEnough) break;
        }
        return best;
    }

    /// <summary>A point of the paper (page position 0 to 1 across and down) in OpenCV's object frame (metres, origin on the paper's middle).</summary>
    public Point3d Object(double s, double r) => Object(Profile(_p), s, r);

    /// <summary>The frame pixel of a page position.</summary>
    public Point2d Project(double s, double r, CameraIntrinsics camera) => Project(_p, Object(s, r), camera);

    Point3d Object((double[] Along, double[] Out) profile, double s, double r)
    {
        double bendAt = _alongHeight ? r : s, straight = _alongHeight ? s : r;
        double f = Math.Clamp(bendAt, 0, 1) * Table;
        int i = Math.Min(Table - 1, (int)f);
        double t = f - i;
        double along = profile.Along[i] + (profile.Along[i + 1] - profile.Along[i]) * t;
        double depth = profile.Out[i] + (profile.Out[i + 1] - profile.Out[i]) * t;
        // Beyond the paper's end (a corner is at exactly 0 or 1), the last slope goes on.
        if (bendAt < 0 || bendAt > 1)
        {
            double extra = (bendAt < 0 ? bendAt : bendAt - 1) * (_alongHeight ? _height : _width);
            int j = bendAt < 0 ? 0 : Table - 1;
            double dx = profile.Along[j + 1] - profile.Along[j], dz = profile.Out[j + 1] - profile.Out[j], n = Math.Sqrt(dx * dx + dz * dz);
            if (n > 0) { along += extra * dx / n; depth += extra * dz / n; }
        }
        double across = (straight - 0.5) * (_alongHeight ? _width : _height);
        return _alongHeight ? new Point3d(across, along, depth) : new Point3d(along, across, depth);
    }

    // The bend's line through the paper, sampled: position along the paper's plane at the middle and out of it.
    (double[] Along, double[] Out) Profile(double[] p)
    {
        double length = _alongHeight ? _height : _width;
        var along = new double[Table + 1];
        var depth = new double[Table + 1];
        double step = length / Table;
        int mid = Table / 2;
        for (int i = mid + 1; i <= Table; i++)
        {
            double a = Slope(p, (i - 0.5) / Table);
            along[i] = along[i - 1] + step * Math.Cos(a);
            depth[i] = depth[i - 1] - step * Math.Sin(a);
        }
        for (int i = mid - 1; i >= 0; i--)
        {
            double a = Slope(p, (i + 0.5) / Table);
            along[i] = along[i + 1] - step * Math.Cos(a);
            depth[i] = depth[i + 1] + step * Math.Sin(a);
        }
        return (along, depth);
    }

    static double Slope(double[] p, double s)
    {
        int k = 0;
        while (k < Knots.Length - 2 && s > Knots[k + 1]) k++;
        double t = (s - Knots[k]) / (Knots[k + 1] - Knots[k]);
        return Knot(p, k) + (Knot(p, k + 1) - Knot(p, k)) * t;
    }

    static double Knot(double[] p, int k) => k == Middle ? 0 : p[6 + (k < Middle ? k : k - 1)];

    static Point2d Project(double[] p, Point3d o, CameraIntrinsics camera) => Project(p, Rotation(p), o, camera);

    static Point2d Project(double[] p, double[] r, Point3d o, CameraIntrinsics camera)
    {
        double x = r[0] * o.X + r[1] * o.Y + r[2] * o.Z + p[3];
        double y = r[3] * o.X + r[4] * o.Y + r[5] * o.Z + p[4];
        double z = r[6] * o.X + r[7] * o.Y + r[8] * o.Z + p[5];
        return new Point2d(camera.Cx + camera.Fx * x / z, camera.Cy + camera.Fy * y / z);
    }

    static double[] Rotation(double[] p)
    {
        double theta = Math.Sqrt(p[0] * p[0] + p[1] * p[1] + p[2] * p[2]);
        if (theta < 1e-12) return [1, 0, 0, 0, 1, 0, 0, 0, 1];
        double kx = p[0] / theta, ky = p[1] / theta, kz = p[2] / theta, c = Math.Cos(theta), s = Math.Sin(theta), v = 1 - c;
        return
        [
            c + kx * kx * v, kx * ky * v - kz * s, kx * kz * v + ky * s,
            ky * kx * v + kz * s, c + ky * ky * v, ky * kz * v - kx * s,
            kz * kx * v - ky * s, kz * ky * v + kx * s, c + kz * kz * v,
        ];
    }

    double[] Residuals(double[] p, IReadOnlyList<(double S, double R, Point2d Frame)> pairs, CameraIntrinsics camera)
    {
        var profile = Profile(p);
        var rotation = Rotation(p);
        int slopes = Knots.Length - 1;
        var e = new double[2 * pairs.Count + slopes + (Knots.Length - 2)];
        for (int i = 0; i < pairs.Count; i++)
        {
            var q = Project(p, rotation, Object(profile, pairs[i].S, pairs[i].R), camera);
            e[2 * i] = q.X - pairs[i].Frame.X;
            e[2 * i + 1] = q.Y - pairs[i].Frame.Y;
        }
        int n = 2 * pairs.Count;
        for (int k = 0; k < slopes; k++) e[n++] = Small * p[6 + k];
        for (int k = 1; k < Knots.Length - 1; k++)
        {
            // Second differences of the slope over the knots' spacing: a bend that changes where no point says so costs.
            double left = (Knot(p, k) - Knot(p, k - 1)) / (Knots[k] - Knots[k - 1]), right = (Knot(p, k + 1) - Knot(p, k)) / (Knots[k + 1] - Knots[k]);
            e[n++] = Smooth * (right - left) * 0.1;
        }
        return e;
    }

    static PaperCylinder? Solve(PaperCylinder start, IReadOnlyList<(double S, double R, Point2d Frame)> pairs, CameraIntrinsics camera)
    {
        var p = (double[])start._p.Clone();
        int m = p.Length;
        var e = start.Residuals(p, pairs, camera);
        double cost = e.Sum(x => x * x), lambda = 1e-3;
        for (int iteration = 0; iteration < 30; iteration++)
        {
            // Numeric Jacobian: 14 parameters over a hundred points costs little against the flow that found them.
            var jac = new double[m][];
            for (int j = 0; j < m; j++)
            {
                double h = j < 3 ? 1e-5 : j < 6 ? 1e-6 : 1e-5;
                var q = (double[])p.Clone();
                q[j] += h;
                var eq = start.Residuals(q, pairs, camera);
                jac[j] = new double[e.Length];
                for (int i = 0; i < e.Length; i++) jac[j][i] = (eq[i] - e[i]) / h;
            }
            var jtj = new double[m * m];
            var jte = new double[m];
            for (int a = 0; a < m; a++)
            {
                for (int b = a; b < m; b++)
                {
                    double sum = 0;
                    for (int i = 0; i < e.Length; i++) sum += jac[a][i] * jac[b][i];
                    jtj[a * m + b] = jtj[b * m + a] = sum;
                }
                double g = 0;
                for (int i = 0; i < e.Length; i++) g += jac[a][i] * e[i];
                jte[a] = -g;
            }
            bool improved = false;
            for (int tries = 0; tries < 8 && !improved; tries++)
            {
                var damped = (double[])jtj.Clone();
                for (int a = 0; a < m; a++) damped[a * m + a] *= 1 + lambda;
                using var am = Mat.FromPixelData(m, m, MatType.CV_64FC1, damped);
                using var bm = Mat.FromPixelData(m, 1, MatType.CV_64FC1, jte);
                using var dm = new Mat();
                if (!Cv2.Solve(am, bm, dm, DecompTypes.Cholesky)) { lambda *= 10; continue; }
                dm.GetArray(out double[] delta);
                var q = p.Select((x, i) => x + delta[i]).ToArray();
                var eq = start.Residuals(q, pairs, camera);
                double c = eq.Sum(x => x * x);
                if (c < cost)
                {
                    bool done = cost - c < 1e-6 * cost;
                    (p, e, cost, lambda) = (q, eq, c, Math.Max(1e-7, lambda / 10));
                    improved = true;
                    if (done) iteration = int.MaxValue - 1;
                }
                else lambda *= 10;
            }
            if (!improved) break;
        }
        if (!(p[5] > 0)) return null;
        double sq = 0;
        for (int i = 0; i < 2 * pairs.Count; i++) sq += e[i] * e[i];
        return new PaperCylinder(start._alongHeight, start._width, start._height, p) { Rms = Math.Sqrt(sq / pairs.Count) };
    }
}
