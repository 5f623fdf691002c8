using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// Sharpens a page's homography to a fraction of a pixel. The frame is warped into the page's own frame at about
/// the size the page appears, so what is left between the two is a small shift; corners of the page picture are
/// followed into the warped frame by pyramidal Lucas-Kanade flow, checked forward and back, and the residual
/// homography they give is folded into the first. Feature matches alone leave a pixel or more of error at the
/// corners, because ORB places keypoints on coarse pyramid levels only roughly and the ratio test drops the border.
/// </summary>
static class HomographyRefiner
{
    // 100 points leave the corners within a tenth of a pixel of where 300 put them, at a third of the flow's cost.
    const int MaxPoints = 100;
    // Corners found on the page picture, of which the strongest MaxPoints in view are followed: a page half out of
    // the frame or under a hand still has enough where it shows.
    const int ReferencePoints = 300;
    const int Window = 15;
    const float MaxForwardBackward = 0.5f;
    const double ResidualThreshold = 1.0;
    const int MinPoints = 12;
    // Fewer of the strongest corners than this followed, and the rest of the page's corners in view are tried as well;
    // kept when this share of all followed then agrees. Tuning views (seeds 1 to 3): 3 more of 300 pages under fingers
    // found; the share keeps a small page among others, whose start was off, from lining up 15 px wrong.
    const int Rescue = 40;
    const double RescueAgree = 0.7;

    static (double[] Residual, byte[] Keep, int Kept)? Fit(List<Point2d> from, List<Point2d> to)
    {
        using var mask = new Mat();
        using var residualMat = Cv2.FindHomography(from, to, HomographyMethods.Ransac, ResidualThreshold, mask, 2000, 0.995);
        if (residualMat.Empty()) return null;
        residualMat.GetArray(out double[] residual);
        mask.GetArray(out byte[] keep);
        return (residual, keep, keep.Count(k => k != 0));
    }

    /// <summary>
    /// A refined homography (page image pixels to frame pixels), the point pairs it rests on, and the RMS working
    /// pixels the best nine tenths of all points followed leave against it.
    /// </summary>
    public sealed record Result(double[] Homography, Point2f[] PagePoints, Point2f[] FramePoints, double Rms);

    /// <param name="pyramidLevels">
    /// Levels of the flow's pyramid above full size: 2 follows a homography a few pixels off; a second pass, which
    /// starts within a pixel or so, needs none.
    /// </param>
    public static Result? Refine(Mat frameGrey, PageFeatures page, double[] h, int pyramidLevels = 2)
    {
        if (Prepare(frameGrey, page, h, Window, ReferencePoints) is not { } work) return null;
        using var warped = work.Warped;
        using var referenceMat = work.Reference;
        var (all, toWork, fromWork, workToFrame) = (work.Points, work.ToWork, work.FromWork, work.WorkToFrame);
        if (all.Length < MinPoints) return null;
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);
        var from = new List<Point2d>();
        var to = new List<Point2d>();
        void Follow(Point2f[] points)
        {
            if (points.Length == 0) return;
            var forward = (Point2f[])points.Clone();
            Cv2.CalcOpticalFlowPyrLK(referenceMat, warped, points, ref forward, out var okForward, out _, new Size(Window, Window), pyramidLevels, criteria);
            // Only the points found forward are followed back: the flow follows each point on its own, so the others
            // would change nothing but the time.
            var found = Enumerable.Range(0, points.Length).Where(i => okForward[i] != 0).ToArray();
            if (found.Length == 0) return;
            var there = found.Select(i => forward[i]).ToArray();
            var backward = (Point2f[])there.Clone();
            Cv2.CalcOpticalFlowPyrLK(warped, referenceMat, there, ref backward, out var okBackward, out _, new Size(Window, Window), pyramidLevels, criteria);
            for (int k = 0; k < found.Length; k++)
            {
                int i = found[k];
                if (okBackward[k] == 0) continue;
                if (Distance(points[i], backward[k]) > MaxForwardBackward) continue;
                from.Add(new Point2d(points[i].X, points[i].Y));
                to.Add(new Point2d(forward[i].X, forward[i].Y));
            }
        }
        Follow(all.Take(MaxPoints).ToArray());
        // A hand over the page hides many of the strongest corners (on a dark page, most of them): their flow fails
        // both ways round, so the page's weaker corners elsewhere are followed too rather than the page given up.
        int strongest = from.Count;
        if (from.Count < Rescue && all.Length > MaxPoints) Follow(all.Skip(MaxPoints).ToArray());
        if (from.Count < MinPoints) return null;
        var fit = Fit(from, to);
        // Weak corners can also agree on a warp that is off, when the strongest failed because the start was: the
        // rescue stands only when most of what it followed lines up, else the strongest corners decide alone.
        if (from.Count > strongest && (fit is null || fit.Value.Kept < RescueAgree * from.Count))
        {
            from.RemoveRange(strongest, from.Count - strongest);
            to.RemoveRange(strongest, to.Count - strongest);
            fit = from.Count < MinPoints ? null : Fit(from, to);
        }
        if (fit is not { } found) return null;
        var (residual, keep) = (found.Residual, found.Keep);

        var refined = Multiply(Multiply(workToFrame, ToMatrix(residual)), toWork);
        var pagePoints = new List<Point2f>();
        var framePoints = new List<Point2f>();
        for (int i = 0; i < from.Count; i++)
        {
            if (keep[i] == 0) continue;
            pagePoints.Add(ToPoint(Apply(fromWork, from[i])));
            framePoints.Add(ToPoint(Apply(workToFrame, to[i])));
        }
        if (pagePoints.Count < MinPoints) return null;
        double norm = refined[2, 2];
        var flat = new double[9];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) flat[r * 3 + c] = refined[r, c] / norm;
        // How well one plane fits what the flow followed (the best nine tenths): curled paper leaves more.
        var rm = ToMatrix(residual);
        var squares = from.Select((f, i) => { var q = Apply(rm, f); return (q.X - to[i].X) * (q.X - to[i].X) + (q.Y - to[i].Y) * (q.Y - to[i].Y); }).Order().ToArray();
        double rms = Math.Sqrt(squares.Take(Math.Max(1, (int)(0.9 * squares.Length))).Average());
        return new Result(flat, pagePoints.ToArray(), framePoints.ToArray(), rms);
    }

    /// <summary>
    /// The frame warped into the page picture's working frame at about the size the page appears, its brightness
    /// matched to the picture's block by block, and the picture's corners whose flow window lies inside the frame.
    /// </summary>
    internal sealed record Work(Mat Warped, Mat Reference, ReferencePicture Picture, Point2f[] Points, double[,] ToWork, double[,] FromWork, double[,] WorkToFrame);

    /// <param name="most">Corners to keep, strongest first.</param>
    internal static Work? Prepare(Mat frameGrey, PageFeatures page, double[] h, int window, int most = MaxPoints)
    {
        var corners = PageOutline.Corners(h, page.PixelWidth, page.PixelHeight);
        if (corners is null) return null;
        // How many frame pixels one page pixel spans, on average along the outline.
        double seen = 0;
        for (int i = 0; i < 4; i++) seen += Distance(corners[i], corners[(i + 1) % 4]);
        double scale = seen / (2.0 * (page.PixelWidth + page.PixelHeight));
        var picture = page.ReferenceNear(scale, Reference);
        var (reference, found) = (picture.Picture, picture.Corners);
        var size = new Size(reference.Width, reference.Height);

        // toWork maps full page pixels to the working picture's pixels (pixel centres kept apart by half a pixel).
        double sx = (double)size.Width / page.PixelWidth, sy = (double)size.Height / page.PixelHeight;
        var toWork = new[,] { { sx, 0, 0.5 * sx - 0.5 }, { 0, sy, 0.5 * sy - 0.5 }, { 0, 0, 1 } };
        var fromWork = new[,] { { 1 / sx, 0, (0.5 - 0.5 * sx) / sx }, { 0, 1 / sy, (0.5 - 0.5 * sy) / sy }, { 0, 0, 1 } };
        var workToFrame = Multiply(ToMatrix(h), fromWork);

        var warped = new Mat();
        using (var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, workToFrame))
            Cv2.WarpPerspective(frameGrey, warped, m, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        // Only points whose window lies inside the frame: outside it the warped picture is made up.
        var points = found.Where(p => Inside(Apply(workToFrame, p), frameGrey.Cols, frameGrey.Rows, window)).Take(most).ToArray();
        var referenceMat = reference.AsMat();
        MatchBrightness(warped, picture);
        return new Work(warped, referenceMat, picture, points, toWork, fromWork, workToFrame);
    }

    /// <summary>The page picture shrunk to one of the sizes the refiner works at, the corners it follows there, and its brightness by block.</summary>
    internal static ReferencePicture Reference(GreyPicture picture, Size size)
    {
        using var full = picture.AsMat();
        using var small = new Mat();
        if (size.Width == full.Cols && size.Height == full.Rows) full.CopyTo(small);
        else Cv2.Resize(full, small, size, 0, 0, InterpolationFlags.Area);
        using var everywhere = new Mat();   // an empty mask: corners anywhere on the page
        var found = Cv2.GoodFeaturesToTrack(small, ReferencePoints, 0.01, Math.Max(4.0, Math.Min(size.Width, size.Height) / 25.0), everywhere, 5, false, 0.04);
        var blocks = BlocksOf(size);
        using var values = new Mat();
        small.ConvertTo(values, MatType.CV_32FC1);
        var (mean, deviation) = BlockStatistics(values, blocks);
        using (mean) using (deviation)
        {
            mean.GetArray(out float[] blockMean);
            deviation.GetArray(out float[] blockDeviation);
            return new ReferencePicture(GreyPicture.From(small), found, blocks, blockMean, blockDeviation);
        }
    }

    static Size BlocksOf(Size size) => new(Math.Max(1, size.Width / Block), Math.Max(1, size.Height / Block));

    // Lucas-Kanade compares brightness directly: give the warped frame the picture's mean and contrast, block by
    // block, so neither the exposure nor a hard shadow over part of the page pulls the points. Glare that leaves no
    // contrast to restore stays flat, and its points fail the forward-backward check.
    const int Block = 12;

    /// <param name="warped">The frame warped to the size of <paramref name="reference"/>, matched in place.</param>
    internal static void MatchBrightness(Mat warped, ReferencePicture reference)
    {
        if (warped.Cols != reference.Picture.Width || warped.Rows != reference.Picture.Height)
            throw new ArgumentException("the frame is warped to another size than the picture's", nameof(warped));
        var blocks = reference.Blocks;
        using var w = new Mat();
        warped.ConvertTo(w, MatType.CV_32FC1);
        var (wMean, wDev) = BlockStatistics(w, blocks);
        using var rMean = Mat.FromPixelData(blocks.Height, blocks.Width, MatType.CV_32FC1, reference.BlockMean);
        using var rDev = Mat.FromPixelData(blocks.Height, blocks.Width, MatType.CV_32FC1, reference.BlockDeviation);
        using (wMean) using (wDev)
        {
            // Per block: frame * gain + offset has the picture's mean and spread there.
            using var gain = new Mat();
            Cv2.Add(wDev, new Scalar(2), wDev);
            Cv2.Divide(rDev, wDev, gain);
            Cv2.Min(gain, new Scalar(6), gain);
            using var offset = new Mat();
            Cv2.Multiply(gain, wMean, offset);
            Cv2.Subtract(rMean, offset, offset);
            // Smoothed and spread back to full size, so block edges leave no steps for the flow to lock on to.
            Cv2.GaussianBlur(gain, gain, new Size(3, 3), 0.8);
            Cv2.GaussianBlur(offset, offset, new Size(3, 3), 0.8);
            using var fullGain = new Mat();
            using var fullOffset = new Mat();
            Cv2.Resize(gain, fullGain, warped.Size(), 0, 0, InterpolationFlags.Linear);
            Cv2.Resize(offset, fullOffset, warped.Size(), 0, 0, InterpolationFlags.Linear);
            Cv2.Multiply(w, fullGain, w);
            Cv2.Add(w, fullOffset, w);
            w.ConvertTo(warped, MatType.CV_8UC1);
        }
    }

    static (Mat Mean, Mat Deviation) BlockStatistics(Mat values, Size blocks)
    {
        var mean = new Mat();
        Cv2.Resize(values, mean, blocks, 0, 0, InterpolationFlags.Area);
        using var squares = new Mat();
        Cv2.Multiply(values, values, squares);
        using var meanSquares = new Mat();
        Cv2.Resize(squares, meanSquares, blocks, 0, 0, InterpolationFlags.Area);
        using var meanSquared = new Mat();
        Cv2.Multiply(mean, mean, meanSquared);
        var deviation = new Mat();
        Cv2.Subtract(meanSquares, meanSquared, deviation);
        Cv2.Max(deviation, new Scalar(0), deviation);
        Cv2.Sqrt(deviation, deviation);
        return (mean, deviation);
    }

    internal static bool Inside(Point2d p, int width, int height, int margin) =>
        p.X >= margin && p.Y >= margin && p.X < width - margin && p.Y < height - margin;

    internal static double[,] ToMatrix(double[] h) => new[,] { { h[0], h[1], h[2] }, { h[3], h[4], h[5] }, { h[6], h[7], h[8] } };

    internal static double[,] Multiply(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j];
        return r;
    }

    static Point2d Apply(double[,] m, Point2f p) => Apply(m, new Point2d(p.X, p.Y));

    internal static Point2d Apply(double[,] m, Point2d p)
    {
        double w = m[2, 0] * p.X + m[2, 1] * p.Y + m[2, 2];
        return new Point2d((m[0, 0] * p.X + m[0, 1] * p.Y + m[0, 2]) / w, (m[1, 0] * p.X + m[1, 1] * p.Y + m[1, 2]) / w);
    }

    static Point2f ToPoint(Point2d p) => new((float)p.X, (float)p.Y);
    static double Distance(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
    static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}

