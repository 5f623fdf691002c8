using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Tracking;

/// <summary>
/// Tells what covers a followed page: we know exactly what the page looks like, so the frame where it lies is
/// compared with its own picture under the light measured on it. A cell whose colour is not the print's under that
/// light is covered; a cell only darker or lighter than the rest but of the print's colour is a shadow or glare on
/// the paper and is not. The mask is cleaned of lone cells and holes and smoothed over frames, so it neither
/// flickers nor lags a moving hand by more than a frame or two. One instance per camera; not thread-safe.
/// </summary>
public sealed class PageOcclusion
{
    const int LongSide = 96;
    // Difference of chromaticity (the colour with its brightness divided out) above which a cell is not the print.
    // On tuning views (seed 1 of the bench, not the reported one), 0.09 agreed best with the drawn hands: 0.05
    // took print for skin, 0.11 skin for print.
    const double ChromaThreshold = 0.09;
    // A cell this much brighter than the print under the page's light is something over it (glare aside, paper
    // cannot be lit brighter than the page's own light); darker, it may be a shadow, so only far darker counts.
    const double Brighter = 1.4;
    const double Darker = 1 / 3.0;
    const double WashedOut = 225;
    // Weight of the newest frame in the smoothed mask.
    const float Newest = 0.6f;
    readonly Dictionary<string, (Size Size, float[] Bgr, int PixelWidth, int PixelHeight)> _pictures;
    readonly Dictionary<string, float[]> _smoothed = new(StringComparer.Ordinal);

    PageOcclusion(Dictionary<string, (Size, float[], int, int)> pictures) => _pictures = pictures;

    public static PageOcclusion FromLibrary(ReferenceImageLibrary library)
    {
        var pictures = new Dictionary<string, (Size, float[], int, int)>(StringComparer.Ordinal);
        foreach (var page in library.Images)
        {
            using var image = Cv2.ImRead(library.PathOf(page), ImreadModes.Color);
            if (image.Empty()) throw new InvalidDataException($"{page.File}: cannot be decoded");
            pictures[page.Name] = PageLight.Coarse(image, LongSide);
        }
        return new PageOcclusion(pictures);
    }

    /// <summary>Forgets the smoothed masks (a new video, a camera restart).</summary>
    public void Reset() => _smoothed.Clear();

    /// <summary>The cover over <paramref name="page"/> in this BGR frame; null when the page is not being followed or the frame is grey.</summary>
    public OcclusionMask? Measure(Mat frame, PageTrack page)
    {
        if (frame.Channels() < 3 || page.State == TrackingState.None || !_pictures.TryGetValue(page.Name, out var picture)) return null;
        var size = picture.Size;
        double sx = (double)size.Width / picture.PixelWidth, sy = (double)size.Height / picture.PixelHeight;
        double[] fromGrid = [1 / sx, 0, (0.5 - 0.5 * sx) / sx, 0, 1 / sy, (0.5 - 0.5 * sy) / sy, 0, 0, 1];
        var h = page.Homography;
        var toFrame = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                toFrame[r * 3 + c] = h[r * 3] * fromGrid[c] + h[r * 3 + 1] * fromGrid[3 + c] + h[r * 3 + 2] * fromGrid[6 + c];

        var corners = PageOutline.Corners(h.ToArray(), picture.PixelWidth, picture.PixelHeight);
        if (corners is null) return null;
        var box = Cv2.BoundingRect(corners.Select(c => new Point((int)c.X, (int)c.Y))) & new Rect(0, 0, frame.Cols, frame.Rows);
        if (box.Width < 4 || box.Height < 4) return null;
        // Each cell should average the frame over its area, not pick one pixel of the print's fine detail.
        double spacing = Math.Max(box.Width, box.Height) / (double)Math.Max(size.Width, size.Height);
        using var roi = new Mat(frame, box);
        using var blurred = new Mat();
        if (spacing > 1.5) Cv2.GaussianBlur(roi, blurred, new Size(0, 0), 0.5 * spacing);
        else roi.CopyTo(blurred);
        var local = (double[])toFrame.Clone();
        for (int c = 0; c < 3; c++)
        {
            local[c] -= box.X * local[6 + c];
            local[3 + c] -= box.Y * local[6 + c];
        }
        using var seen = new Mat();
        using var inside = new Mat();
        using (var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, local))
        using (var ones = new Mat(blurred.Rows, blurred.Cols, MatType.CV_8UC1, new Scalar(255)))
        {
            Cv2.WarpPerspective(blurred, seen, m, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant);
            Cv2.WarpPerspective(ones, inside, m, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant);
        }
        seen.GetArray(out Vec3b[] observed);
        inside.GetArray(out byte[] inFrame);
        var printed = picture.Bgr;
        var gain = Gains(observed, inFrame, printed);

        var raw = new byte[observed.Length];
        for (int i = 0; i < observed.Length; i++)
        {
            if (inFrame[i] == 0) continue;
            double eb = gain[0] * printed[3 * i], eg = gain[1] * printed[3 * i + 1], er = gain[2] * printed[3 * i + 2];
            double o0 = observed[i].Item0, o1 = observed[i].Item1, o2 = observed[i].Item2;
            // Washed out by glare, the paper shows nothing of itself, but nothing stands over it either.
            if (o0 >= WashedOut && o1 >= WashedOut && o2 >= WashedOut) continue;
            if (Glare(o0, eb) is { } g0 && Glare(o1, eg) is { } g1 && Glare(o2, er) is { } g2
                && Math.Max(g0, Math.Max(g1, g2)) - Math.Min(g0, Math.Min(g1, g2)) < 0.12 && g0 + g1 + g2 > 0.15) continue;
            double so = o0 + o1 + o2 + 3, se = eb + eg + er + 3;
            double chroma = Math.Abs((o0 + 1) / so - (eb + 1) / se) + Math.Abs((o1 + 1) / so - (eg + 1) / se) + Math.Abs((o2 + 1) / so - (er + 1) / se);
            double ratio = so / se;
            if (chroma > ChromaThreshold || ratio > Brighter || ratio < Darker) raw[i] = 1;
        }

        // Lone cells are noise or an edge's misregistration; small holes in a finger are its highlights.
        using var mask = Mat.FromPixelData(size.Height, size.Width, MatType.CV_8UC1, raw);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        using var cleaned = new Mat();
        Cv2.MorphologyEx(mask, cleaned, MorphTypes.Open, kernel);
        Cv2.MorphologyEx(cleaned, cleaned, MorphTypes.Close, kernel);
        cleaned.GetArray(out byte[] now);

        if (!_smoothed.TryGetValue(page.Name, out var smooth) || smooth.Length != now.Length)
            _smoothed[page.Name] = smooth = now.Select(c => (float)c).ToArray();
        var covered = new byte[now.Length];
        for (int i = 0; i < now.Length; i++)
        {
            smooth[i] += Newest * (now[i] - smooth[i]);
            covered[i] = (byte)(smooth[i] >= 0.5f ? 1 : 0);
        }
        return new OcclusionMask(page.Name, size.Width, size.Height, covered, toFrame);
    }

    // Glare blends the print towards white by one share in every channel: that share, or null when the channel is
    // too near white already to tell.
    static double? Glare(double observed, double expected) => expected > 235 ? null : (observed - expected) / (255 - expected);

    // Each channel's gain from print to frame: the median of the cells' ratios, which a hand over less than half
    // the page does not move.
    static double[] Gains(Vec3b[] observed, byte[] inFrame, float[] printed)
    {
        var result = new double[3];
        for (int c = 0; c < 3; c++)
        {
            var ratios = new List<double>(observed.Length);
            for (int i = 0; i < observed.Length; i++)
            {
                if (inFrame[i] == 0 || printed[3 * i + c] < 20) continue;
                byte o = c == 0 ? observed[i].Item0 : c == 1 ? observed[i].Item1 : observed[i].Item2;
                ratios.Add(o / printed[3 * i + c]);
            }
            if (ratios.Count == 0) { result[c] = 1; continue; }
            ratios.Sort();
            result[c] = ratios[ratios.Count / 2];
        }
        return result;
    }
}
