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
        var flat = Flat(observed, inFrame, printed, gain, size.Width, size.Height);
        for (int i = 0; i < observed.Length; i++)
        {
            if (inFrame[i] == 0) continue;
            double eb = gain[0] * printed[3 * i], eg = gain[1] * printed[3 * i + 1], er = gain[2] * printed[3 * i + 2];
            double o0 = observed[i].Item0, o1 = observed[i].Item1, o2 = observed[i].Item2;
            // Washed out by glare, the paper shows nothing of itself, but nothing stands over it either.
            if (o0 >= WashedOut && o1 >= WashedOut && o2 >= WashedOut) continue;
            if (flat[i]) { raw[i] = 1; continue; }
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
        Grow(now, observed, inFrame, printed, gain, size.Width, size.Height);
        var share = Coverage(now, observed, inFrame, printed, gain, size.Width, size.Height);

        if (!_smoothed.TryGetValue(page.Name, out var smooth) || smooth.Length != share.Length)
            _smoothed[page.Name] = smooth = (float[])share.Clone();
        var covered = new byte[share.Length];
        var coverage = new byte[share.Length];
        for (int i = 0; i < share.Length; i++)
        {
            smooth[i] += Newest * (share[i] - smooth[i]);
            covered[i] = (byte)(smooth[i] >= 0.5f ? 1 : 0);
            coverage[i] = (byte)Math.Clamp(Math.Round(smooth[i] * 255), 0, 255);
        }
        return new OcclusionMask(page.Name, size.Width, size.Height, covered, toFrame) { Coverage = coverage };
    }

    /// <summary>
    /// How much of each cell is covered, 0 to 1. A cell on the cover's edge holds print and hand blended: its colour,
    /// against the print's and the hand's (the mean of the cover's inner cells nearby, or of all of them), tells the
    /// share, so the edge is placed within a cell rather than on the grid's steps.
    /// </summary>
    static float[] Coverage(byte[] cover, Vec3b[] observed, byte[] inFrame, float[] printed, double[] gain, int width, int height)
    {
        var share = new float[cover.Length];
        for (int i = 0; i < cover.Length; i++) share[i] = cover[i];
        // The hand's colour from cells deep inside the cover (their neighbours all covered too).
        var inner = new bool[cover.Length];
        double sb = 0, sg = 0, sr = 0;
        int n = 0;
        for (int y = 1; y < height - 1; y++)
            for (int x = 1; x < width - 1; x++)
            {
                int i = y * width + x;
                if (cover[i] == 0 || cover[i - 1] == 0 || cover[i + 1] == 0 || cover[i - width] == 0 || cover[i + width] == 0) continue;
                inner[i] = true;
                sb += observed[i].Item0; sg += observed[i].Item1; sr += observed[i].Item2;
                n++;
            }
        if (n == 0) return share;
        var everywhere = (B: sb / n, G: sg / n, R: sr / n);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                if (inFrame[i] == 0 || inner[i] || !OnEdge(cover, x, y, width, height)) continue;
                var hand = Nearby(inner, observed, x, y, width, height) ?? everywhere;
                double eb = gain[0] * printed[3 * i], eg = gain[1] * printed[3 * i + 1], er = gain[2] * printed[3 * i + 2];
                double hb = hand.B - eb, hg = hand.G - eg, hr = hand.R - er;
                double apart = hb * hb + hg * hg + hr * hr;
                // Print of the hand's own colour: the cell's colour cannot tell, and the cover's shape stands.
                if (apart < 30 * 30) continue;
                double along = (observed[i].Item0 - eb) * hb + (observed[i].Item1 - eg) * hg + (observed[i].Item2 - er) * hr;
                share[i] = (float)Math.Clamp(along / apart, 0, 1);
            }
        return share;
    }

    /// <summary>
    /// A hand over print of nearly its own hue (skin over sand, say) is found only in part; the rest of it lies next
    /// to what was found and has its colour. Cells beside the cover whose colour is the hand's, and clearly not the
    /// print's, join it, outward from what was found.
    /// </summary>
    static void Grow(byte[] cover, Vec3b[] observed, byte[] inFrame, float[] printed, double[] gain, int width, int height)
    {
        var queue = new Queue<int>();
        double sb = 0, sg = 0, sr = 0;
        int n = 0;
        for (int i = 0; i < cover.Length; i++)
        {
            if (cover[i] == 0) continue;
            queue.Enqueue(i);
            sb += observed[i].Item0; sg += observed[i].Item1; sr += observed[i].Item2;
            n++;
        }
        if (n == 0) return;
        double hb = sb / n, hg = sg / n, hr = sr / n;
        while (queue.Count > 0)
        {
            int i = queue.Dequeue(), x = i % width, y = i / width;
            for (int side = 0; side < 4; side++)
            {
                int nx = x + (side == 0 ? -1 : side == 1 ? 1 : 0), ny = y + (side == 2 ? -1 : side == 3 ? 1 : 0);
                if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                int j = ny * width + nx;
                if (cover[j] != 0 || inFrame[j] == 0) continue;
                double ob = observed[j].Item0, og = observed[j].Item1, or = observed[j].Item2;
                double toHand = Square(ob - hb) + Square(og - hg) + Square(or - hr);
                // The print as it would look in a shadow or a brighter patch of light: only a colour the print cannot
                // take under any light counts against it.
                double eb = gain[0] * printed[3 * j], eg = gain[1] * printed[3 * j + 1], er = gain[2] * printed[3 * j + 2];
                double lit = Math.Clamp((ob * eb + og * eg + or * er) / Math.Max(1, eb * eb + eg * eg + er * er), Darker, Brighter);
                double toPrint = Square(ob - lit * eb) + Square(og - lit * eg) + Square(or - lit * er);
                if (toHand > HandNear * HandNear || toHand > PrintFar * PrintFar * toPrint) continue;
                cover[j] = 1;
                queue.Enqueue(j);
            }
        }
    }

    /// <summary>
    /// Cells where the print has detail and the frame has none: a grey sleeve, which by its colour alone is the print in
    /// a shadow (over pale print) or under glare (over dark print). A shadow keeps the print's detail, darkened by its
    /// own share; glare keeps what it does not wash out, and where it washes out nearly all, the paper is near white.
    /// Only a cover lies flat over detailed print and is neither.
    /// </summary>
    static bool[] Flat(Vec3b[] observed, byte[] inFrame, float[] printed, double[] gain, int width, int height)
    {
        var o = new double[observed.Length];
        var e = new double[observed.Length];
        for (int i = 0; i < observed.Length; i++)
        {
            o[i] = (observed[i].Item0 + observed[i].Item1 + observed[i].Item2) / 3.0;
            e[i] = (gain[0] * printed[3 * i] + gain[1] * printed[3 * i + 1] + gain[2] * printed[3 * i + 2]) / 3.0;
        }
        // The frame's cells are softer than the print's (the lens, then each cell's own blur): detail finer than that,
        // small print say, is gone from the frame under no cover at all, so the print is softened alike first.
        using (var soft = Mat.FromPixelData(height, width, MatType.CV_64FC1, e))
            Cv2.GaussianBlur(soft, soft, new Size(0, 0), SoftCells, SoftCells, BorderTypes.Reflect);
        var result = new bool[observed.Length];
        for (int y = 1; y < height - 1; y++)
            for (int x = 1; x < width - 1; x++)
            {
                double so = 0, soo = 0, se = 0, see = 0;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int j = (y + dy) * width + x + dx;
                        if (inFrame[j] == 0) continue;
                        so += o[j]; soo += o[j] * o[j]; se += e[j]; see += e[j] * e[j];
                        n++;
                    }
                if (n < 9 || se < 1) continue;
                double mo = so / n, me = se / n;
                if (mo >= FlatBrightest) continue;
                // What the print's detail would be at this cell's light: darkened by a shadow's share, or kept by glare.
                double kept = mo < me ? mo / me : 1 - (mo - me) / Math.Max(1, 255 - me);
                double detail = Math.Sqrt(Math.Max(0, see / n - me * me)), left = Math.Sqrt(Math.Max(0, soo / n - mo * mo));
                result[y * width + x] = detail * Math.Min(1, mo / me) >= FlatDetail && left < FlatShare * kept * detail;
            }
        return result;
    }

    // Flat over detailed print: the print's detail there at least FlatDetail grey levels (at the cell's light), the
    // frame keeping less than FlatShare of what a shadow or glare would leave of it, and the cell no brighter than
    // FlatBrightest, above which glare may have washed the detail out. On tuning views (seeds 1 and 2): the mean IoU
    // 0.83 to 0.84 over 198 hands; a floor of 6 gained a little more but took more bare paper for a cover.
    const double FlatDetail = 10, FlatShare = 0.4, FlatBrightest = 200, SoftCells = 0.8;

    // A cell joins the cover when its colour is within this of the hand's (RGB distance), and this much nearer the
    // hand's than the print's.
    const double HandNear = 28, PrintFar = 0.5;

    static double Square(double x) => x * x;

    // A cell of the cover beside an uncovered one, or an uncovered one beside the cover.
    static bool OnEdge(byte[] cover, int x, int y, int width, int height)
    {
        int i = y * width + x;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                if (cover[ny * width + nx] != cover[i]) return true;
            }
        return false;
    }

    // The mean colour of the cover's inner cells within two cells; null when there are none.
    static (double B, double G, double R)? Nearby(bool[] inner, Vec3b[] observed, int x, int y, int width, int height)
    {
        double b = 0, g = 0, r = 0;
        int n = 0;
        for (int ny = Math.Max(0, y - 2); ny <= Math.Min(height - 1, y + 2); ny++)
            for (int nx = Math.Max(0, x - 2); nx <= Math.Min(width - 1, x + 2); nx++)
            {
                int i = ny * width + nx;
                if (!inner[i]) continue;
                b += observed[i].Item0; g += observed[i].Item1; r += observed[i].Item2;
                n++;
            }
        return n == 0 ? null : (b / n, g / n, r / n);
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
            // Every third cell tells the median as well as all of them, at a third of the sorting.
            var ratios = new List<double>(observed.Length / 3 + 1);
            for (int i = 0; i < observed.Length; i += 3)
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
