using System.Diagnostics;
using OpenCvSharp;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// How well <see cref="PageOcclusion"/> finds the fingers and hand over a page: intersection over union with the
/// drawn hand, inside the page's outline, over views of the fingers condition (the page found by the tracker first),
/// and the time a mask takes. Figures only.
/// </summary>
public static class OcclusionBenchmark
{
    public sealed record Figures(int Views, int Measured, double MedianIoU, double MeanIoU, double MedianMs);

    public static Figures Run(PageTracker tracker, PageOcclusion occlusion, ConditionViews.Context context, int views, int seed)
    {
        var fingers = ConditionViews.All.First(c => c.Name == "fingers");
        var ious = new List<double>();
        var ms = new List<double>();
        for (int i = 0; i < views; i++)
        {
            using var view = fingers.Draw(context, ConditionBenchmark.ViewSeed(seed, "occlusion", i));
            tracker.Reset();
            occlusion.Reset();
            var frame = tracker.Process(view.View.Image, view.View.Intrinsics, 0);
            var truth = view.Required[0];
            var page = frame.Pages.FirstOrDefault(p => p.Name == truth.Name);
            if (page is null) continue;
            long t0 = Stopwatch.GetTimestamp();
            var mask = occlusion.Measure(view.View.Image, page);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (mask is null) continue;
            ious.Add(IoU(mask, view.View, truth));
        }
        ious.Sort();
        return new Figures(views, ious.Count, ious.Count == 0 ? double.NaN : ious[ious.Count / 2], ious.Count == 0 ? double.NaN : ious.Average(),
            ms.Count == 0 ? double.NaN : ms.Order().ElementAt(ms.Count / 2));
    }

    /// <summary>Intersection over union of the mask and the drawn hand, both cut to the page's true outline.</summary>
    public static double IoU(OcclusionMask mask, SyntheticView view, PlacedPicture truth)
    {
        int w = view.Image.Cols, h = view.Image.Rows;
        using var page = new Mat(h, w, MatType.CV_8UC1, new Scalar(0));
        Cv2.FillConvexPoly(page, truth.Corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), new Scalar(255));
        using var ours = mask.ToFrame(w, h);
        using var hand = new Mat();
        Cv2.BitwiseAnd(view.Hand, page, hand);
        Cv2.BitwiseAnd(ours, page, ours);
        using var both = new Mat();
        using var either = new Mat();
        Cv2.BitwiseAnd(ours, hand, both);
        Cv2.BitwiseOr(ours, hand, either);
        int union = Cv2.CountNonZero(either);
        return union == 0 ? 1 : (double)Cv2.CountNonZero(both) / union;
    }
}
