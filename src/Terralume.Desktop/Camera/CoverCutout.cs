using OpenCvSharp;
using Terralume.Vision.Tracking;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// The camera frame as RGBA whose alpha is what covers the followed pages: opaque over a hand, clear elsewhere, with
/// a soft edge so the fingers' outline does not step along the mask's coarse grid.
/// </summary>
public static class CoverCutout
{
    /// <summary>Share of the frame's shorter side the edge fades over.</summary>
    const double Softness = 0.012;

    /// <summary>The cutout, or null when nothing covers any page (the caller then draws nothing).</summary>
    public static Mat? Make(Mat frame, IReadOnlyList<OcclusionMask> covers)
    {
        if (covers.All(c => c.Share == 0)) return null;
        int w = frame.Cols, h = frame.Rows;
        using var alpha = new Mat(h, w, MatType.CV_8UC1, new Scalar(0));
        foreach (var cover in covers.Where(c => c.Share > 0))
        {
            using var one = cover.ToFrame(w, h);
            Cv2.Max(alpha, one, alpha);
        }
        int k = Math.Max(3, (int)(Math.Min(w, h) * Softness) | 1);
        Cv2.GaussianBlur(alpha, alpha, new Size(k, k), 0);
        using var rgb = new Mat();
        if (frame.Channels() == 1) Cv2.CvtColor(frame, rgb, ColorConversionCodes.GRAY2RGB);
        else Cv2.CvtColor(frame, rgb, frame.Channels() == 4 ? ColorConversionCodes.BGRA2RGB : ColorConversionCodes.BGR2RGB);
        var channels = Cv2.Split(rgb);
        try
        {
            var rgba = new Mat();
            Cv2.Merge([.. channels, alpha], rgba);
            return rgba;
        }
        finally { foreach (var c in channels) c.Dispose(); }
    }
}
