using OpenCvSharp;
using Terralume.Vision.Features;

namespace Terralume.Vision;

/// <summary>How well a picture will track, from 0 to 100, and what limits it.</summary>
/// <param name="Features">The picture's own features, as the page index finds them.</param>
/// <param name="Coverage">Share of a 6x6 grid over the page holding features that are found again at camera distance.</param>
/// <param name="Repeated">Share of the picture's features with a near twin elsewhere on it.</param>
/// <param name="Contrast">Spread of grey levels as the camera sees the page.</param>
/// <param name="Found">Features of the camera's view that match their own place on the page, at each distance rated (nearest first).</param>
public sealed record TrackabilityRating(int Score, IReadOnlyList<string> Limits, int Features, double Coverage, double Repeated, double Contrast,
    IReadOnlyList<int> Found);

/// <summary>
/// Rates a picture as a printed page to be tracked, judged as the camera will see it: the picture printed at the
/// book's width (21 cm) is shrunk to the size a 640x480 webcam shows it at 50 to 75 cm (a page held out over a table,
/// a quarter of the picture or less), blurred and made noisy as a webcam does, and the features found there are
/// matched against the picture's own, as the recogniser matches them.
/// What counts is how many land where they belong on the page and how widely they spread: fine detail that
/// vanishes at that size (noise, small print, a fine check) counts for nothing, and repeated texture loses its
/// matches to the ratio test. Contrast as seen scales the score too.
/// </summary>
public static class Trackability
{
    const int Grid = 6;
    const double PrintedWidth = 0.21;
    static readonly double[] Distances = [0.50, 0.60, 0.75];
    static readonly CameraIntrinsics Webcam = CameraIntrinsics.FromFieldOfView(45, 640, 480);
    // Matches at their own place on the page wanted at each distance, the share of the grid they should reach, and
    // the grey levels' spread: chosen on the bench's tuning pictures and views (seeds 1 and 2), where the ratings
    // then ranked the pictures as their recall did (rank correlation 0.93 on each), and nearby values as well.
    const double WantedMatches = 150, WantedSpread = 0.15, WantedContrast = 40;
    // A frame feature's place on the page may be this far (frame pixels) from where its match lies.
    const double Placed = 3;

    public static TrackabilityRating Rate(Mat image, FeatureSettings? settings = null)
    {
        settings ??= new FeatureSettings();
        using var colour = Bgr(image);
        var features = PageFeatures.Compute(colour, settings);
        var limits = new List<string>();
        int words = PackedDescriptors.WordsFor(features.DescriptorBytes);
        var packed = PackedDescriptors.Pack(features.Descriptors, features.DescriptorBytes, words);

        var found = new List<int>();
        double matched = 0, coverage = 0, contrast = 0;
        using var extractor = FeatureExtractor.ForFrames(settings);
        foreach (double distance in Distances)
        {
            var look = Look(colour, features, packed, words, extractor, distance);
            if (distance == Distances[0]) contrast = look.Contrast;
            found.Add(look.Placed);
            matched += Math.Clamp(look.Placed / WantedMatches, 0, 1) / Distances.Length;
            coverage = Math.Max(coverage, look.Coverage);
        }
        if (matched < 0.9)
            limits.Add($"few features the camera finds again ({string.Join(" and ", found.Select((n, i) => $"{n} at {Distances[i] * 100:F0} cm"))}, {WantedMatches:F0} wanted; fine detail vanishes at a distance)");
        double spread = Math.Clamp(coverage / WantedSpread, 0, 1);
        if (spread < 0.9) limits.Add($"features clustered (found again in {coverage:P0} of the page)");

        double repeated = Repeated(features, packed, words);
        if (repeated > 0.6) limits.Add($"repetitive texture ({repeated:P0} of the features have a near twin)");

        double lit = Math.Clamp(contrast / WantedContrast, 0, 1);
        if (lit < 0.9) limits.Add($"low contrast (grey levels spread {contrast:F0} as the camera sees it, {WantedContrast:F0} or more wanted)");

        int shorter = Math.Min(image.Cols, image.Rows);
        // A picture smaller than the camera sees it prints soft; the rating of what is there is judged above.
        if (shorter < 300) limits.Add($"too small ({image.Cols}x{image.Rows}; 300 pixels or more on the shorter side wanted)");
        double size = Math.Clamp(shorter / 300.0, 0, 1);

        int score = (int)Math.Round(100 * matched * spread * lit * size);
        return new TrackabilityRating(score, limits, features.Count, coverage, repeated, contrast, found);
    }

    /// <summary>The page as the camera sees it from <paramref name="distance"/> metres: features found there, those matched to their own place on the page, the share of the grid those reach, and the grey levels' spread.</summary>
    internal static (int Extracted, int Placed, double Coverage, double Contrast) Look(Mat colour, PageFeatures features, ulong[] packed, int words, FeatureExtractor extractor, double distance)
    {
        double scale = Webcam.Fx * PrintedWidth / distance / colour.Cols;
        using var seen = AsSeen(colour, scale);
        double contrast;
        using (var page = new Mat(seen, new Rect(Margin, Margin, seen.Cols - 2 * Margin, seen.Rows - 2 * Margin)))
        {
            Cv2.MeanStdDev(page, out _, out var std);
            contrast = std.Val0;
        }
        var (points, descriptors) = extractor.Extract(seen);
        PackedDescriptors frame;
        using (descriptors) frame = PackedDescriptors.From(descriptors);
        var cells = new bool[Grid * Grid];
        int placed = 0;
        for (int i = 0; i < frame.Count; i++)
        {
            if (Match(frame, i, packed, words, features, scale) is not { } at) continue;
            // The match must be this feature's own place on the page, not another that looks alike.
            double dx = (at.X + 0.5) * scale - 0.5 - (points[i].Pt.X - Margin), dy = (at.Y + 0.5) * scale - 0.5 - (points[i].Pt.Y - Margin);
            if (dx * dx + dy * dy > Placed * Placed) continue;
            placed++;
            int cx = Math.Clamp((int)(at.X / features.PixelWidth * Grid), 0, Grid - 1), cy = Math.Clamp((int)(at.Y / features.PixelHeight * Grid), 0, Grid - 1);
            cells[cy * Grid + cx] = true;
        }
        return (frame.Count, placed, cells.Count(c => c) / (double)cells.Length, contrast);
    }

    internal static Mat Bgr(Mat image)
    {
        var bgr = new Mat();
        if (image.Channels() == 1) Cv2.CvtColor(image, bgr, ColorConversionCodes.GRAY2BGR);
        else if (image.Channels() == 4) Cv2.CvtColor(image, bgr, ColorConversionCodes.BGRA2BGR);
        else image.CopyTo(bgr);
        return bgr;
    }

    // The page as a webcam shows it at this scale: shrunk, a little blur and sensor noise (the same every time).
    static Mat AsSeen(Mat colour, double scale)
    {
        var size = new Size(Math.Max(8, (int)Math.Round(colour.Cols * scale)), Math.Max(8, (int)Math.Round(colour.Rows * scale)));
        using var small = new Mat();
        Cv2.Resize(colour, small, size, 0, 0, InterpolationFlags.Area);
        var grey = new Mat();
        Cv2.CvtColor(small, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.GaussianBlur(grey, grey, new Size(0, 0), 0.7);
        using var noise = new Mat(grey.Size(), MatType.CV_16SC1);
        new RNG(17).Fill(noise, DistributionType.Normal, new Scalar(0), new Scalar(Noise));
        using var wide = new Mat();
        grey.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(grey, MatType.CV_8UC1);
        // In a camera's frame the page lies among other things, so its own edge has features too: a plain margin
        // around it lets the detector reach it.
        Cv2.CopyMakeBorder(grey, grey, Margin, Margin, Margin, Margin, BorderTypes.Constant, new Scalar(128));
        return grey;
    }

    const int Margin = 32;
    // A webcam's sensor noise in indoor light, grey levels.
    const double Noise = 4;

    // The page point of a frame feature's match that passes the ratio test, where the rival must lie elsewhere on
    // the page (a corner's own tilted copies are no rival); null when none does.
    static Point2f? Match(PackedDescriptors frame, int row, ulong[] page, int words, PageFeatures features, double scale)
    {
        var a = frame.Row(row);
        int best = int.MaxValue, bestAt = -1;
        for (int j = 0; j < features.Count; j++)
        {
            int d = PackedDescriptors.Distance(a, page.AsSpan(j * words, words));
            if (d < best) { best = d; bestAt = j; }
        }
        if (bestAt < 0 || best > 0.25 * features.DescriptorBytes * 8) return null;
        var at = features.Points[bestAt];
        // Rivals within a few frame pixels of the best are the same corner seen again.
        double near = Placed / scale;
        int rival = int.MaxValue;
        for (int j = 0; j < features.Count; j++)
        {
            var p = features.Points[j];
            if (Math.Abs(p.X - at.X) < near && Math.Abs(p.Y - at.Y) < near) continue;
            int d = PackedDescriptors.Distance(a, page.AsSpan(j * words, words));
            if (d < rival) rival = d;
        }
        return best < 0.8 * rival ? at : null;
    }

    /// <summary>Share of descriptors with another of the same picture within an eighth of their bits.</summary>
    static double Repeated(PageFeatures features, ulong[] packed, int words)
    {
        if (features.Count < 2) return 0;
        int near = features.DescriptorBytes * 8 / 8, twins = 0;
        // A sample keeps the all-pairs count cheap; 400 of up to 2500 rows tell the share well enough.
        int step = Math.Max(1, features.Count / 400), sampled = 0;
        for (int i = 0; i < features.Count; i += step, sampled++)
        {
            var a = packed.AsSpan(i * words, words);
            for (int j = 0; j < features.Count; j++)
            {
                if (j == i) continue;
                if (PackedDescriptors.Distance(a, packed.AsSpan(j * words, words)) <= near) { twins++; break; }
            }
        }
        return (double)twins / sampled;
    }
}
