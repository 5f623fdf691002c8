using OpenCvSharp;
using Terralume.Vision.Features;

namespace Terralume.Vision;

/// <summary>How well a picture will track, from 0 to 100, and what limits it.</summary>
public sealed record TrackabilityRating(int Score, IReadOnlyList<string> Limits, int Features, double Coverage, double Repeated, double Contrast);

/// <summary>
/// Rates a picture as a page to be tracked, from what the recogniser relies on: enough features, spread over the
/// whole page (a homography from one corner of it extrapolates badly), few that look alike (repetitive texture
/// matches the wrong place), contrast, and size. Each gives a factor from 0 to 1; the score is their product.
/// The knees (features in 55% of a 6x6 grid, a quarter of the features with a near twin) sit just below the
/// book's own pages, which are found in every moderate synthetic view; a shared border gives every page some twins.
/// </summary>
public static class Trackability
{
    const int Grid = 6;

    public static TrackabilityRating Rate(Mat image, FeatureSettings? settings = null)
    {
        settings ??= new FeatureSettings();
        var features = PageFeatures.Compute(image, settings);
        var limits = new List<string>();

        double few = Math.Clamp(features.Count / (0.6 * settings.ReferenceFeatures), 0, 1);
        if (few < 0.9) limits.Add($"few features ({features.Count} of the {settings.ReferenceFeatures} looked for)");

        // Share of grid cells holding at least a fair share of the features.
        var cells = new int[Grid * Grid];
        foreach (var p in features.Points)
        {
            int cx = Math.Clamp((int)(p.X / features.PixelWidth * Grid), 0, Grid - 1), cy = Math.Clamp((int)(p.Y / features.PixelHeight * Grid), 0, Grid - 1);
            cells[cy * Grid + cx]++;
        }
        double fair = 0.25 * features.Count / cells.Length;
        double coverage = features.Count == 0 ? 0 : cells.Count(c => c > fair) / (double)cells.Length;
        double spread = Math.Clamp(coverage / 0.55, 0, 1);
        if (spread < 0.9) limits.Add($"features clustered (in {coverage:P0} of the page)");

        double repeated = Repeated(features);
        double unique = Math.Clamp(1 - Math.Max(0, repeated - 0.25) * 2.5, 0, 1);
        if (unique < 0.9) limits.Add($"repetitive texture ({repeated:P0} of the features have a near twin)");

        using var grey = new Mat();
        if (image.Channels() == 1) image.CopyTo(grey); else Cv2.CvtColor(image, grey, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        Cv2.MeanStdDev(grey, out _, out var std);
        double contrast = std.Val0;
        double lit = Math.Clamp(contrast / 40, 0, 1);
        if (lit < 0.9) limits.Add($"low contrast (grey levels spread {contrast:F0}, 40 or more wanted)");

        int shorter = Math.Min(image.Cols, image.Rows);
        double size = Math.Clamp(shorter / 480.0, 0, 1);
        if (size < 0.9) limits.Add($"too small ({image.Cols}x{image.Rows}; 480 pixels or more on the shorter side wanted)");

        int score = (int)Math.Round(100 * few * spread * unique * lit * size);
        return new TrackabilityRating(score, limits, features.Count, coverage, repeated, contrast);
    }

    /// <summary>Share of descriptors with another of the same picture within an eighth of their bits.</summary>
    static double Repeated(PageFeatures features)
    {
        if (features.Count < 2) return 0;
        int words = PackedDescriptors.WordsFor(features.DescriptorBytes);
        var packed = PackedDescriptors.Pack(features.Descriptors, features.DescriptorBytes, words);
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
