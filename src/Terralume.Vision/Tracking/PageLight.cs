using OpenCvSharp;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Scenes;

namespace Terralume.Vision.Tracking;

/// <summary>
/// The light falling on the page, from the page itself: the frame where a followed page lies is compared, colour
/// by colour, with the page's own picture, so the light is measured against paper whose colours are known, not
/// guessed from whatever else is in view. Each channel's gain is fitted by least squares (observed = gain x
/// printed); brightness is the gains' luminance, the colour correction the gains scaled to a largest of 1, and the
/// colour temperature the one whose light has the same blue to red balance. A cast shadow over part of the page
/// is not the room's light: cells much darker than the page's brightly lit part are left out, as are cells that
/// glare has washed out. Thread-safe once built.
/// </summary>
public sealed class PageLight
{
    const int LongSide = 48;
    // A cell lit at less than this share of the page's well-lit cells lies in a shadow.
    const double ShadowShare = 0.7;
    readonly Dictionary<string, (Size Size, float[] Bgr, int PixelWidth, int PixelHeight)> _pictures;

    PageLight(Dictionary<string, (Size, float[], int, int)> pictures) => _pictures = pictures;

    /// <summary>Every page's picture at a coarse size, in colour.</summary>
    public static PageLight FromLibrary(ReferenceImageLibrary library)
    {
        var pictures = new Dictionary<string, (Size, float[], int, int)>(StringComparer.Ordinal);
        foreach (var page in library.Images)
        {
            using var image = Cv2.ImRead(library.PathOf(page), ImreadModes.Color);
            if (image.Empty()) throw new InvalidDataException($"{page.File}: cannot be decoded");
            pictures[page.Name] = Coarse(image);
        }
        return new PageLight(pictures);
    }

    internal static (Size, float[], int, int) Coarse(Mat image, int longSide = LongSide)
    {
        var size = image.Cols >= image.Rows
            ? new Size(longSide, Math.Max(4, (int)Math.Round((double)longSide * image.Rows / image.Cols)))
            : new Size(Math.Max(4, (int)Math.Round((double)longSide * image.Cols / image.Rows)), longSide);
        using var small = new Mat();
        Cv2.Resize(image, small, size, 0, 0, InterpolationFlags.Area);
        using var f = new Mat();
        small.ConvertTo(f, MatType.CV_32FC3);
        f.GetArray(out Vec3f[] px);
        var bgr = new float[px.Length * 3];
        for (int i = 0; i < px.Length; i++) { bgr[3 * i] = px[i].Item0; bgr[3 * i + 1] = px[i].Item1; bgr[3 * i + 2] = px[i].Item2; }
        return (size, bgr, image.Cols, image.Rows);
    }

    /// <summary>The light on the pages tracking in this BGR frame; empty (no values) when none is, or the frame is grey.</summary>
    public LightEstimate Estimate(Mat frame, IReadOnlyList<PageTrack> pages)
    {
        if (frame.Channels() < 3) return default;
        var samples = new List<(Vec3b Observed, float B, float G, float R)>();
        foreach (var page in pages)
        {
            if (page.State != TrackingState.Tracking || !_pictures.TryGetValue(page.Name, out var picture)) continue;
            Collect(frame, page.Homography, picture, samples);
        }
        double[] so = new double[3], sr = new double[3];
        foreach (var (o, pb, pg, pr) in Lit(samples))
        {
            so[0] += o.Item0 * pb; sr[0] += pb * pb;
            so[1] += o.Item1 * pg; sr[1] += pg * pg;
            so[2] += o.Item2 * pr; sr[2] += pr * pr;
        }
        if (sr[0] <= 0 || sr[1] <= 0 || sr[2] <= 0) return default;
        // Gains in R, G, B order.
        double r = so[2] / sr[2], g = so[1] / sr[1], b = so[0] / sr[0];
        double max = Math.Max(r, Math.Max(g, b));
        if (!(max > 1e-6)) return new LightEstimate(0f, null, null);
        float brightness = (float)(0.2126 * r + 0.7152 * g + 0.0722 * b);
        var correction = new Rgba((float)(r / max), (float)(g / max), (float)(b / max));
        return new LightEstimate(brightness, Kelvin(b / r), correction);
    }

    // The samples in the page's light: each cell's brightness against its print, measured against the brightly lit
    // cells (the upper quartile, which a shadow over up to about half the page does not reach).
    static IEnumerable<(Vec3b Observed, float B, float G, float R)> Lit(List<(Vec3b Observed, float B, float G, float R)> samples)
    {
        if (samples.Count < 8) return samples;
        static double Gain((Vec3b O, float B, float G, float R) s) =>
            (s.O.Item0 + s.O.Item1 + (double)s.O.Item2) / Math.Max(1, s.B + s.G + (double)s.R);
        var gains = samples.Select(Gain).Order().ToArray();
        double lit = gains[(int)(gains.Length * 0.75)];
        return samples.Where(s => Gain(s) >= ShadowShare * lit);
    }

    static void Collect(Mat frame, IReadOnlyList<double> h, (Size Size, float[] Bgr, int PixelWidth, int PixelHeight) picture, List<(Vec3b, float, float, float)> samples)
    {
        var size = picture.Size;
        double sx = (double)size.Width / picture.PixelWidth, sy = (double)size.Height / picture.PixelHeight;
        double[] fromCoarse = [1 / sx, 0, (0.5 - 0.5 * sx) / sx, 0, 1 / sy, (0.5 - 0.5 * sy) / sy, 0, 0, 1];
        var toFrame = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                toFrame[r * 3 + c] = h[r * 3] * fromCoarse[c] + h[r * 3 + 1] * fromCoarse[3 + c] + h[r * 3 + 2] * fromCoarse[6 + c];
        // Each coarse sample should average the frame over its cell: blur to the cell's size first, within the page only.
        var corners = PageOutline.Corners(h.ToArray(), picture.PixelWidth, picture.PixelHeight);
        if (corners is null) return;
        var box = Cv2.BoundingRect(corners.Select(c => new Point((int)c.X, (int)c.Y))) & new Rect(0, 0, frame.Cols, frame.Rows);
        if (box.Width < 4 || box.Height < 4) return;
        double spacing = Math.Max(box.Width, box.Height) / (double)Math.Max(size.Width, size.Height);
        using var roi = new Mat(frame, box);
        using var blurred = new Mat();
        if (spacing > 1.5) Cv2.GaussianBlur(roi, blurred, new Size(0, 0), 0.5 * spacing);
        else roi.CopyTo(blurred);
        var shift = new double[] { 1, 0, -box.X, 0, 1, -box.Y, 0, 0, 1 };
        var local = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                local[r * 3 + c] = shift[r * 3] * toFrame[c] + shift[r * 3 + 1] * toFrame[3 + c] + shift[r * 3 + 2] * toFrame[6 + c];

        using var seen = new Mat();
        using var inside = new Mat();
        using (var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, local))
        using (var ones = new Mat(blurred.Rows, blurred.Cols, MatType.CV_8UC1, new Scalar(255)))
        {
            Cv2.WarpPerspective(blurred, seen, m, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant);
            Cv2.WarpPerspective(ones, inside, m, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant);
        }
        seen.GetArray(out Vec3b[] observed);
        inside.GetArray(out byte[] mask);
        // An erosion keeps samples whose cell lies wholly on the page: cells on its edge mix in the desk.
        using (var eroded = new Mat())
        using (var maskMat = Mat.FromPixelData(size.Height, size.Width, MatType.CV_8UC1, mask))
        {
            Cv2.Erode(maskMat, eroded, null);
            eroded.GetArray(out mask);
        }
        var printed = picture.Bgr;
        for (int i = 0; i < observed.Length; i++)
        {
            if (mask[i] == 0) continue;
            var o = observed[i];
            // Clipped samples say nothing about the gain: the light could be any brighter.
            if (o.Item0 >= 250 || o.Item1 >= 250 || o.Item2 >= 250) continue;
            float pb = printed[3 * i], pg = printed[3 * i + 1], pr = printed[3 * i + 2];
            if (pb < 12 && pg < 12 && pr < 12) continue;
            samples.Add((o, pb, pg, pr));
        }
    }

    /// <summary>The colour temperature whose light has this blue to red ratio (clamped to 1000 K to 40000 K).</summary>
    public static float Kelvin(double blueOverRed)
    {
        double lo = 1000, hi = 40000;
        if (Ratio(lo) >= blueOverRed) return (float)lo;
        if (Ratio(hi) <= blueOverRed) return (float)hi;
        // The ratio rises with temperature: bisect.
        for (int i = 0; i < 40; i++)
        {
            double mid = (lo + hi) / 2;
            if (Ratio(mid) < blueOverRed) lo = mid; else hi = mid;
        }
        return (float)((lo + hi) / 2);

        static double Ratio(double k)
        {
            var c = KelvinColour.ToRgba((float)k);
            return c.B / Math.Max(1e-4, c.R);
        }
    }
}
