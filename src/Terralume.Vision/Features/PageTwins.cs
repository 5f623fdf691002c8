using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// Pages whose art is nearly the same (a picture and a paler print of it, or two prints that differ only in a title
/// or an animal): found once when the index is built, from their coarse pictures. Feature matches and the picture
/// check cannot tell such pages apart, since both look alike everywhere they share; what tells them apart is the
/// frame where they differ, weighed against how they differ there.
/// </summary>
static class PageTwins
{
    /// <summary>
    /// Correlation of two pages' coarse pictures as printed (see <see cref="PageSimilarity.Unflattened"/>) from which
    /// they count as twins. Well above what different pages in one style reach (a shared border, sky and layout).
    /// </summary>
    public const double Alike = 0.8;

    /// <summary>
    /// How far along from the midway between two twins towards one of them the frame must lie for that one to be
    /// named outright: 0.5 is the twin itself, 0 halfway.
    /// </summary>
    public const double Sure = 0.2;

    /// <summary>
    /// Most uncertainty (standard error, in the units of <see cref="Sure"/>) of where the frame lies between two twins
    /// for it to count: twins that differ too slightly for the frame's noise stay look-alikes.
    /// </summary>
    public const double Unsure = 0.1;

    /// <summary>Least share of what two twins differ in that must be in the frame for the frame to tell them apart.</summary>
    public const double LeastShown = 0.3;

    /// <summary>Each page's family: itself and its twins (pages of one coarse size whose pictures as printed correlate at <see cref="Alike"/>), lowest first.</summary>
    public static int[][] Families(IReadOnlyList<IndexedPage> pages, IReadOnlyList<float[]> coarse)
    {
        int n = pages.Count;
        var root = Enumerable.Range(0, n).ToArray();
        int Find(int i) { while (root[i] != i) i = root[i] = root[root[i]]; return i; }
        var all = new byte[coarse.Count == 0 ? 0 : coarse.Max(c => c.Length)];
        Array.Fill(all, (byte)1);
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
            {
                // Twins share a geometry: the same printed size and pixel size, so one's points are the other's.
                if (pages[a].PixelWidth != pages[b].PixelWidth || pages[a].PixelHeight != pages[b].PixelHeight || pages[a].WidthMeters != pages[b].WidthMeters) continue;
                if (coarse[a].Length != coarse[b].Length) continue;
                if (PageSimilarity.Correlate(coarse[a], all, coarse[b]) < Alike) continue;
                int ra = Find(a), rb = Find(b);
                if (ra != rb) root[Math.Max(ra, rb)] = Math.Min(ra, rb);
            }
        var members = new Dictionary<int, List<int>>();
        for (int i = 0; i < n; i++)
        {
            if (!members.TryGetValue(Find(i), out var list)) members[Find(i)] = list = [];
            list.Add(i);
        }
        return Enumerable.Range(0, n).Select(i => members[Find(i)].ToArray()).ToArray();
    }

    /// <summary>For each of <paramref name="twin"/>'s points, the nearest of <paramref name="first"/>'s within <paramref name="radius"/> page pixels, or -1.</summary>
    public static int[] SameSpots(PageFeatures first, PageFeatures twin, double radius)
    {
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < first.Count; i++)
        {
            var key = ((int)Math.Floor(first.Points[i].X / radius), (int)Math.Floor(first.Points[i].Y / radius));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = [];
            list.Add(i);
        }
        var result = new int[twin.Count];
        for (int j = 0; j < twin.Count; j++)
        {
            var p = twin.Points[j];
            int cx = (int)Math.Floor(p.X / radius), cy = (int)Math.Floor(p.Y / radius), best = -1;
            double nearest = radius * radius;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!cells.TryGetValue((cx + dx, cy + dy), out var near)) continue;
                    foreach (int i in near)
                    {
                        double ex = first.Points[i].X - p.X, ey = first.Points[i].Y - p.Y, d = ex * ex + ey * ey;
                        if (d <= nearest) (nearest, best) = (d, i);
                    }
                }
            result[j] = best;
        }
        return result;
    }

    // Coarse samples: the frame's sample is blurred to its spacing, and the lens blurs it before that; a page's coarse
    // picture is an area average. Contrast is what tells a pale print from its picture, so the picture is softened as
    // much as the frame is before the two are weighed.
    const double SampledBlur = 0.5;

    internal static float[] AsSampled(float[] picture, Size size)
    {
        using var mat = OpenCvSharp.Mat.FromPixelData(size.Height, size.Width, MatType.CV_32FC1, picture);
        using var soft = new Mat();
        Cv2.GaussianBlur(mat, soft, new Size(0, 0), SampledBlur, SampledBlur, BorderTypes.Reflect);
        soft.GetArray(out float[] result);
        return result;
    }

    /// <summary>
    /// The samples inside the frame that look like one of the family at least: a hand, or a glint, over the region
    /// where two twins differ is neither of them, and weighed along their difference would push the frame towards
    /// either at random. A sample is kept when its nearest twin is within <see cref="Outlier"/> times the median of
    /// that distance (plus a grey level of noise).
    /// </summary>
    static bool[] Kept(float[] seen, byte[] inside, IReadOnlyList<float[]> pictures)
    {
        var nearest = new float[seen.Length];
        var distances = new List<float>(seen.Length);
        for (int i = 0; i < seen.Length; i++)
        {
            if (inside[i] == 0) continue;
            float d = float.MaxValue;
            foreach (var p in pictures) d = Math.Min(d, Math.Abs(seen[i] - p[i]));
            nearest[i] = d;
            distances.Add(d);
        }
        var kept = new bool[seen.Length];
        if (distances.Count == 0) return kept;
        distances.Sort();
        double limit = Outlier * distances[distances.Count / 2] + 1;
        for (int i = 0; i < seen.Length; i++) kept[i] = inside[i] != 0 && nearest[i] <= limit;
        return kept;
    }

    // Tuning views (seeds 1 and 2, twins under glare and fingers): 3 named the wrong twin in 2 of 200 views, none
    // kept it in 7, 1.5 and 2 in 3 to 5.
    const double Outlier = 3;

    /// <summary>
    /// Which of a family's pages the frame's coarse sample shows (<paramref name="seen"/>, flattened, with the samples
    /// inside the frame), and those of the others it cannot be told from. <paramref name="printed"/> gives a page's
    /// coarse picture as printed: each is flattened over the same samples as the frame (glare and the frame's edge
    /// leave the same holes in both), which keeps its contrast, so a pale print is told from the picture it copies.
    /// The residuals are weighed only along how two pages differ, so what both share, and noise, hardly count.
    /// </summary>
    public static (int Best, IReadOnlyList<int> Alike) Tell(float[] seen, byte[] inside, Size size, IReadOnlyList<int> family, Func<int, float[]> printed)
    {
        var sampled = family.ToDictionary(p => p, p => AsSampled(printed(p), size));
        var pictures = family.ToDictionary(p => p, p => PageSimilarity.Flatten(sampled[p], (byte[])inside.Clone(), size, saturates: false));
        var coarse = (Func<int, float[]>)(p => pictures[p]);
        var everywhere = Enumerable.Repeat((byte)1, seen.Length).ToArray();
        float[] Whole(int p) => PageSimilarity.Flatten(sampled[p], (byte[])everywhere.Clone(), size, saturates: false);
        var kept = Kept(seen, inside, family.Select(coarse).ToList());
        int best = family[0];
        double bestError = double.PositiveInfinity;
        foreach (int page in family)
        {
            var p = coarse(page);
            double error = 0;
            for (int i = 0; i < seen.Length; i++)
                if (kept[i]) error += (seen[i] - p[i]) * (seen[i] - p[i]);
            if (error < bestError) (best, bestError) = (page, error);
        }
        // The frame's noise about the page it shows, per sample: what the evidence along a difference is weighed against.
        double noise = 0;
        int counted = 0;
        var shownBest = coarse(best);
        for (int i = 0; i < seen.Length; i++)
            if (kept[i]) { noise += (seen[i] - shownBest[i]) * (seen[i] - shownBest[i]); counted++; }
        noise /= Math.Max(1, counted);
        var alike = new List<int>();
        var b = coarse(best);
        var whole = Whole(best);
        foreach (int other in family)
        {
            if (other == best) continue;
            var o = coarse(other);
            var otherWhole = Whole(other);
            double along = 0, shown = 0, total = 0;
            for (int i = 0; i < seen.Length; i++)
            {
                // How much they differ over the whole page, against how much of that the frame holds.
                total += (whole[i] - otherWhole[i]) * (whole[i] - otherWhole[i]);
                if (!kept[i]) continue;
                double d = b[i] - o[i];
                shown += d * d;
                along += (seen[i] - 0.5 * (b[i] + o[i])) * d;
            }
            // A difference too slight for the frame's noise (a speck) tells nothing, however it falls.
            if (shown < LeastShown * total || shown < 1e-6 || along / shown < Sure || Math.Sqrt(noise / shown) > Unsure) alike.Add(other);
        }
        return (best, alike);
    }
}
