using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// The textbook way to find known pictures, for comparison: ORB features, each page matched on its own by brute
/// force with Lowe's ratio test, a RANSAC homography, and a page counted as found with enough inliers and a
/// convex outline. Every frame on its own; its cost grows with every page added.
/// </summary>
public sealed class TextbookPipeline : IDisposable
{
    const float Ratio = 0.75f;
    const int MinInliers = 15;
    readonly ORB _orb = ORB.Create(1500);
    readonly BFMatcher _matcher = new(NormTypes.Hamming);
    readonly List<(string Name, int Width, int Height, KeyPoint[] Points, Mat Descriptors)> _pages = [];

    public TextbookPipeline(ReferenceImageLibrary library)
    {
        using var pageOrb = ORB.Create(2500);
        foreach (var page in library.Images)
        {
            using var image = Cv2.ImRead(library.PathOf(page), ImreadModes.Grayscale);
            // The same working size as the index uses, so both see pages at the same detail.
            double scale = Math.Min(1.0, 800.0 / Math.Max(image.Cols, image.Rows));
            using var small = new Mat();
            Cv2.Resize(image, small, new Size(image.Cols * scale, image.Rows * scale), 0, 0, InterpolationFlags.Area);
            var descriptors = new Mat();
            pageOrb.DetectAndCompute(small, null, out var points, descriptors);
            for (int i = 0; i < points.Length; i++) points[i].Pt = new Point2f((float)(points[i].Pt.X / scale), (float)(points[i].Pt.Y / scale));
            _pages.Add((page.Name, image.Cols, image.Rows, points, descriptors));
        }
    }

    /// <summary>Names of the pages found, with their corners in frame pixels (top-left, top-right, bottom-right, bottom-left).</summary>
    public List<(string Name, Point2d[] Corners)> Detect(Mat frame)
    {
        using var grey = PageDetector.Grey(frame);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(grey, null, out var points, descriptors);
        var found = new List<(string, Point2d[])>();
        if (points.Length < MinInliers) return found;
        foreach (var page in _pages)
        {
            if (page.Descriptors.Empty()) continue;
            var pairs = _matcher.KnnMatch(descriptors, page.Descriptors, 2);
            var good = pairs.Where(m => m.Length == 2 && m[0].Distance < Ratio * m[1].Distance).Select(m => m[0]).ToList();
            if (good.Count < MinInliers) continue;
            var src = good.Select(m => new Point2d(page.Points[m.TrainIdx].Pt.X, page.Points[m.TrainIdx].Pt.Y));
            var dst = good.Select(m => new Point2d(points[m.QueryIdx].Pt.X, points[m.QueryIdx].Pt.Y));
            using var mask = new Mat();
            using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 4, mask);
            if (h.Empty() || Cv2.CountNonZero(mask) < MinInliers) continue;
            h.GetArray(out double[] hv);
            var corners = PageOutline.Corners(hv, page.Width, page.Height);
            if (corners is null || PageOutline.Check(corners, (double)page.Width / page.Height, (double)frame.Cols * frame.Rows, new DetectorSettings()) is not null) continue;
            found.Add((page.Name, corners));
        }
        return found;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Descriptors.Dispose();
        _orb.Dispose();
        _matcher.Dispose();
    }
}
