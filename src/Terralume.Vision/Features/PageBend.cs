using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// Paper that is not flat: a book's page sags, lifts at an edge and dips to the spine, and a homography, fitted to
/// the points in the middle, puts the corners where a plane would have them, a few percent of the page away from
/// the paper's own. The picture's corners are followed into the frame (warped by the plane's homography) without
/// holding them to one plane; a cubic in the page's coordinates through their shifts warps the frame closer, and
/// the flow again finds the points the plane's warp had lost. Through all those points the paper is fitted as a
/// bent sheet (<see cref="PaperCylinder"/>), which gives the corners and a pose on the paper. Only when the plane
/// leaves clearly more than the sheet does the bend count, so a flat page keeps its homography exactly.
/// </summary>
static class PageBend
{
    const int Window = 15;
    // Pyramid levels of the first flow: a 25 mm sag seen at 30 cm moves the middle ten pixels or more off the plane.
    const int Levels = 3;
    const float MaxForwardBackward = 0.5f;
    const int MinPoints = 30;
    // Warps by the cubic before the last flow: on the tuning views a second one took the median corner error from
    // 0.19 % to 0.16 % for 2 ms more.
    const int Passes = 1;
    // RMS working pixels the plane's homography must leave among the points before a bend is looked for: on the
    // tuning views (seed 1) no flat page's points came up to it, and curled pages' left 0.5 to 3.
    const double PlaneResidual = 0.45;

    /// <summary>
    /// RMS working pixels the pixel-level alignment's own points leave against its plane above which a page may be
    /// bent and is looked at closer: on the tuning views (seed 1) flat pages left 0.07-0.3 (one 0.44) and curled ones
    /// 0.26 or more, so most flat pages cost nothing more.
    /// </summary>
    public const double Suspect = 0.25;
    // The sheet must leave less than this share of what the plane's pose leaves.
    const double Better = 0.6;
    // Points must reach this share of the page across and down from its middle: beyond them, the bend is a guess.
    const double MinReach = 0.6;
    const double Huber = 1.0;

    /// <summary>The points followed on a page the plane fits only roughly: page position (0 to 1 across and down) and frame pixel.</summary>
    public sealed record Points(IReadOnlyList<(double S, double R, Point2d Frame)> Pairs, double PlaneRms);

    /// <summary>A bent page's corners (top-left, top-right, bottom-right, bottom-left) and its pose at the paper's middle, in OpenCV's terms.</summary>
    public sealed record Bent(Point2d[] Corners, double[] Rvec, double[] Tvec, double Rms);

    /// <summary>
    /// The paper through the followed points as a bent sheet, its pose at the paper's middle, on the paper, so
    /// content stands where the paper is; null when it fits no better than the plane.
    /// </summary>
    public static Bent? Sheet(Points points, float widthMeters, float heightMeters, CameraIntrinsics camera)
    {
        var pairs = points.Pairs;
        var flat = pairs.Select(p => new Point3f((float)((p.S - 0.5) * widthMeters), (float)((p.R - 0.5) * heightMeters), 0f)).ToArray();
        var seen = pairs.Select(p => new Point2f((float)p.Frame.X, (float)p.Frame.Y)).ToArray();
        if (PageDetector.SolvePose(flat, seen, camera) is not { } plane) return null;
        var paper = PaperCylinder.Fit(pairs, widthMeters, heightMeters, camera, plane.Rvec, plane.Tvec, goodEnough: 0.5 * Better * plane.Rms);
        if (paper is null || !(paper.Rms < Better * plane.Rms)) return null;
        Point2d[] corners = [paper.Project(0, 0, camera), paper.Project(1, 0, camera), paper.Project(1, 1, camera), paper.Project(0, 1, camera)];
        return new Bent(corners, paper.Rvec, paper.Tvec, paper.Rms);
    }

    /// <summary>
    /// Where bent corners lie against a plane's homography, in page pixels from the picture's own corners: a
    /// tracker that follows the plane carries the bend along with them.
    /// </summary>
    public static Point2d[] Offsets(double[] h, IReadOnlyList<Point2d> corners, int pixelWidth, int pixelHeight)
    {
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h.ToArray());
        using var inverse = new Mat();
        Cv2.Invert(m, inverse);
        inverse.GetArray(out double[] back);
        var picture = PageGeometry.ImageCorners(pixelWidth, pixelHeight);
        return Enumerable.Range(0, 4).Select(i =>
        {
            var p = HomographyRefiner.Apply(HomographyRefiner.ToMatrix(back), corners[i]);
            return new Point2d(p.X - picture[i].X, p.Y - picture[i].Y);
        }).ToArray();
    }

    /// <summary>The corners through a plane's homography, moved by <see cref="Offsets"/> (none: the plane's own).</summary>
    public static Point2d[]? Corners(double[] h, IReadOnlyList<Point2d>? offsets, int pixelWidth, int pixelHeight)
    {
        if (offsets is null) return PageOutline.Corners(h, pixelWidth, pixelHeight);
        var picture = PageGeometry.ImageCorners(pixelWidth, pixelHeight);
        var m = HomographyRefiner.ToMatrix(h);
        var result = new Point2d[4];
        for (int i = 0; i < 4; i++)
        {
            double x = picture[i].X + offsets[i].X, y = picture[i].Y + offsets[i].Y;
            if (!(h[6] * x + h[7] * y + h[8] > 1e-9)) return null;
            result[i] = HomographyRefiner.Apply(m, new Point2d(x, y));
        }
        return result;
    }

    /// <summary>
    /// The page's points followed without holding them to the plane <paramref name="h"/> (page pixels to frame
    /// pixels), or null when that plane fits them well (the page lies flat) or too little of the page shows to tell.
    /// </summary>
    public static Points? Follow(Mat frameGrey, PageFeatures page, double[] h)
    {
        if (HomographyRefiner.Prepare(frameGrey, page, h, Window) is not { } work) return null;
        using var warped = work.Warped;
        using var reference = work.Reference;
        var points = work.Points;
        if (points.Length < MinPoints) return null;
        double hw = reference.Cols / 2.0, hh = reference.Rows / 2.0;
        var rows = Follow(reference, warped, points, hw, hh, null, Levels);
        if (rows.Count < MinPoints || Reach(rows, 1) < MinReach || Reach(rows, 2) < MinReach) return null;
        var (dx, dy) = FitCubic(rows);
        for (int pass = 0; pass < Passes; pass++)
        {
            using var rewarped = Rewarp(frameGrey, work, dx, dy, hw, hh);
            HomographyRefiner.MatchBrightness(rewarped, work.Picture);
            var again = Follow(reference, rewarped, points, hw, hh, (dx, dy), 1);
            if (again.Count < MinPoints) break;
            rows = again;
            (dx, dy) = FitCubic(rows);
        }
        // What the plane leaves of the same points: the homography they themselves give, against their shifts.
        double planeRms = PlaneRms(rows, hw, hh);
        if (planeRms < PlaneResidual) return null;
        var pairs = rows.Select(r =>
        {
            double x = (r.Terms[1] + 1) * hw, y = (r.Terms[2] + 1) * hh;
            return ((x + 0.5) / (2 * hw), (y + 0.5) / (2 * hh), HomographyRefiner.Apply(work.WorkToFrame, new Point2d(x + r.Dx, y + r.Dy)));
        }).ToList();
        return new Points(pairs, planeRms);
    }

    // Half the spread of the points' u (term 1) or v (term 2), each -1 to 1 over the page.
    static double Reach(List<(double[] Terms, double Dx, double Dy)> rows, int term) => (rows.Max(r => r.Terms[term]) - rows.Min(r => r.Terms[term])) / 2;

    // The picture's points followed into a warped frame, as rows of the fit: each point's terms and its shift in
    // the plane's working frame (through the bend the frame was warped with, when it was).
    static List<(double[] Terms, double Dx, double Dy)> Follow(Mat reference, Mat warped, Point2f[] points, double hw, double hh, (double[] Dx, double[] Dy)? bend, int levels)
    {
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);
        var forward = (Point2f[])points.Clone();
        Cv2.CalcOpticalFlowPyrLK(reference, warped, points, ref forward, out var okForward, out _, new Size(Window, Window), levels, criteria);
        var backward = (Point2f[])forward.Clone();
        Cv2.CalcOpticalFlowPyrLK(warped, reference, forward, ref backward, out var okBackward, out _, new Size(Window, Window), levels, criteria);
        var rows = new List<(double[] Terms, double Dx, double Dy)>();
        for (int i = 0; i < points.Length; i++)
        {
            if (okForward[i] == 0 || okBackward[i] == 0) continue;
            double fx = points[i].X - backward[i].X, fy = points[i].Y - backward[i].Y;
            if (fx * fx + fy * fy > MaxForwardBackward * MaxForwardBackward) continue;
            double x = forward[i].X, y = forward[i].Y;
            if (bend is { } b)
            {
                var t = Terms(x / hw - 1, y / hh - 1);
                double bx = 0, by = 0;
                for (int k = 0; k < t.Length; k++) { bx += b.Dx[k] * t[k]; by += b.Dy[k] * t[k]; }
                (x, y) = (x + bx, y + by);
            }
            rows.Add((Terms(points[i].X / hw - 1, points[i].Y / hh - 1), x - points[i].X, y - points[i].Y));
        }
        return rows;
    }

    // The frame warped into the working frame through the plane and the bend: each working pixel q shows the frame
    // at the plane's image of q + bend(q). The bend is smooth, so it is evaluated on a coarse grid and spread.
    static Mat Rewarp(Mat frameGrey, HomographyRefiner.Work work, double[] dx, double[] dy, double hw, double hh)
    {
        const int Step = 8;
        int w = work.Reference.Cols, h = work.Reference.Rows;
        int gw = w / Step + 2, gh = h / Step + 2;
        var mx = new float[gw * gh];
        var my = new float[gw * gh];
        for (int gy = 0; gy < gh; gy++)
            for (int gx = 0; gx < gw; gx++)
            {
                double x = gx * Step, y = gy * Step;
                var t = Terms(x / hw - 1, y / hh - 1);
                double bx = 0, by = 0;
                for (int k = 0; k < t.Length; k++) { bx += dx[k] * t[k]; by += dy[k] * t[k]; }
                var f = HomographyRefiner.Apply(work.WorkToFrame, new Point2d(x + bx, y + by));
                mx[gy * gw + gx] = (float)f.X;
                my[gy * gw + gx] = (float)f.Y;
            }
        // Node (gx, gy) sits at pixel (gx, gy) * Step: scaling the grid by Step puts it there (corner-aligned).
        using var coarseX = Mat.FromPixelData(gh, gw, MatType.CV_32FC1, mx);
        using var coarseY = Mat.FromPixelData(gh, gw, MatType.CV_32FC1, my);
        using var fineX = new Mat();
        using var fineY = new Mat();
        using var affine = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new double[] { Step, 0, 0, 0, Step, 0 });
        Cv2.WarpAffine(coarseX, fineX, affine, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Replicate);
        Cv2.WarpAffine(coarseY, fineY, affine, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Replicate);
        var result = new Mat();
        Cv2.Remap(frameGrey, result, fineX, fineY, InterpolationFlags.Linear, BorderTypes.Replicate);
        return result;
    }

    // A full cubic in u and v (each -1 to 1 over the page): enough for a sag, a lifted edge and the spine's dip
    // along either side, and few enough terms that a hundred points pin it down.
    static double[] Terms(double u, double v) => [1, u, v, u * u, u * v, v * v, u * u * u, u * u * v, u * v * v, v * v * v];

    static double PlaneRms(List<(double[] Terms, double Dx, double Dy)> rows, double hw, double hh)
    {
        var from = rows.Select(r => new Point2d((r.Terms[1] + 1) * hw, (r.Terms[2] + 1) * hh)).ToArray();
        var to = rows.Select((r, i) => new Point2d(from[i].X + r.Dx, from[i].Y + r.Dy)).ToArray();
        using var fit = Cv2.FindHomography(from, to, HomographyMethods.LMedS);
        if (fit.Empty()) return double.PositiveInfinity;
        fit.GetArray(out double[] m);
        var residuals = new double[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var p = HomographyRefiner.Apply(HomographyRefiner.ToMatrix(m), from[i]);
            double ex = p.X - to[i].X, ey = p.Y - to[i].Y;
            residuals[i] = ex * ex + ey * ey;
        }
        return RobustRms(residuals);
    }

    // Least squares reweighted by Huber's rule, so a point the flow lost to a finger or glare pulls little.
    static (double[] Dx, double[] Dy) FitCubic(List<(double[] Terms, double Dx, double Dy)> rows)
    {
        int n = rows[0].Terms.Length;
        var weights = Enumerable.Repeat(1.0, rows.Count).ToArray();
        double[] dx = new double[n], dy = new double[n];
        for (int round = 0; round < 4; round++)
        {
            var ata = new double[n * n];
            var atx = new double[n];
            var aty = new double[n];
            for (int r = 0; r < rows.Count; r++)
            {
                var t = rows[r].Terms;
                double w = weights[r];
                for (int i = 0; i < n; i++)
                {
                    atx[i] += w * t[i] * rows[r].Dx;
                    aty[i] += w * t[i] * rows[r].Dy;
                    for (int j = 0; j < n; j++) ata[i * n + j] += w * t[i] * t[j];
                }
            }
            // A touch of ridge keeps a term the points barely reach from running away.
            for (int i = 1; i < n; i++) ata[i * n + i] += 1e-3 * rows.Count;
            using var a = Mat.FromPixelData(n, n, MatType.CV_64FC1, ata);
            using var bx = Mat.FromPixelData(n, 1, MatType.CV_64FC1, atx);
            using var by = Mat.FromPixelData(n, 1, MatType.CV_64FC1, aty);
            using var sx = new Mat();
            using var sy = new Mat();
            if (!Cv2.Solve(a, bx, sx, DecompTypes.Cholesky) || !Cv2.Solve(a, by, sy, DecompTypes.Cholesky)) return (dx, dy);
            sx.GetArray(out dx);
            sy.GetArray(out dy);
            for (int r = 0; r < rows.Count; r++)
            {
                var t = rows[r].Terms;
                double ex = -rows[r].Dx, ey = -rows[r].Dy;
                for (int i = 0; i < n; i++) { ex += dx[i] * t[i]; ey += dy[i] * t[i]; }
                double e = Math.Sqrt(ex * ex + ey * ey);
                weights[r] = e <= Huber ? 1 : Huber / e;
            }
        }
        return (dx, dy);
    }

    // RMS of the better nine tenths: a few points the flow followed onto the wrong texture say nothing of the fit.
    static double RobustRms(double[] squares)
    {
        var sorted = squares.Order().ToArray();
        int keep = Math.Max(1, (int)(0.9 * sorted.Length));
        return Math.Sqrt(sorted.Take(keep).Average());
    }
}
