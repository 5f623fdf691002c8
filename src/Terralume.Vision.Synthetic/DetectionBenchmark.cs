using System.Diagnostics;
using System.Numerics;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// Recall, accuracy and time of a detector over synthetic views with known truth, and false finds over as many
/// views without a book page (bare desks and decoy pictures). It prints nothing and asserts nothing: a console
/// command or a notebook shows the figures.
/// </summary>
public static class DetectionBenchmark
{
    /// <summary>How the views are drawn: the poses, and the camera's faults for each view.</summary>
    public sealed record Conditions(string Name, PoseRange Poses, Func<Random, ViewOptions> Options, float MaxOcclusion = 0f);

    /// <summary>The whole page in view, tilted up to 40 degrees, mild blur, noise, uneven light and JPEG.</summary>
    public static readonly Conditions Moderate = new("moderate", new PoseRange(0, 40, 0.45f, 0.9f),
        _ => new ViewOptions { BlurSigma = 0.6, NoiseSigma = 3, LightFrom = 0.8f, LightTo = 1.1f, JpegQuality = 80 });

    /// <summary>Steep (20 to 60 degrees), up to 30% covered, strong blur and noise, dim light, heavy JPEG.</summary>
    public static readonly Conditions Hard = new("hard", new PoseRange(20, 60, 0.3f, 0.9f),
        rng => new ViewOptions
        {
            BlurSigma = 0.5 + rng.NextDouble() * 1.2, NoiseSigma = 2 + rng.NextDouble() * 6,
            LightFrom = 0.5f + rng.NextSingle() * 0.3f, LightTo = 1f + rng.NextSingle() * 0.2f, JpegQuality = 50 + rng.Next(40),
        }, MaxOcclusion: 0.3f);

    /// <summary>Far away: the page's long side a fifth to a third of the frame's height.</summary>
    public static readonly Conditions Far = Moderate with { Name = "far", Poses = new PoseRange(0, 40, 0.2f, 0.35f) };

    public sealed record Figures(
        string Conditions, int Views, int Found, int WrongPages, int Negatives, int FalseFinds,
        double[] CornerErrors, double[] AngleErrors, double MeanMilliseconds, double MeanNegativeMilliseconds)
    {
        public override string ToString() =>
            $"{Conditions}: found {Found}/{Views}, wrong pages {WrongPages}, false finds {FalseFinds}/{Negatives} | " +
            $"corner px {Spread(CornerErrors)} | angle deg {Spread(AngleErrors)} | {MeanMilliseconds:F1} ms/frame, {MeanNegativeMilliseconds:F1} ms/empty frame";

        static string Spread(double[] sorted) => sorted.Length == 0 ? "-"
            : $"median {sorted[sorted.Length / 2]:F2} p95 {sorted[(int)(sorted.Length * 0.95)]:F2} max {sorted[^1]:F2}";
    }

    /// <summary>Views go round <paramref name="pages"/> in turn; the same seed gives the same views.</summary>
    public static Figures Run(PageDetector detector, IReadOnlyList<SyntheticPicture> pages, Conditions conditions, int views, int seed = 0)
    {
        if (pages.Count == 0) throw new ArgumentException("no pages to show", nameof(pages));
        var camera = CameraIntrinsics.FromFieldOfView(new ViewOptions().FieldOfViewY, new ViewOptions().Width, new ViewOptions().Height);
        var corners = new List<double>();
        var angles = new List<double>();
        int found = 0, wrong = 0, falseFinds = 0;
        double seconds = 0, negativeSeconds = 0;
        for (int i = 0; i < views; i++)
        {
            var rng = new Random(seed * 7919 + i);
            var picture = pages[i % pages.Count];
            var (position, rotation) = ViewGenerator.SamplePose(rng, picture, camera, conditions.Poses);
            float occlusion = rng.NextSingle() * conditions.MaxOcclusion;
            using var view = ViewGenerator.Render(conditions.Options(rng) with { Seed = seed * 7919 + i }, new PicturePlacement(picture, position, rotation, occlusion));
            long start = Stopwatch.GetTimestamp();
            var detections = detector.Detect(view.Image, view.FieldOfViewY);
            seconds += Stopwatch.GetElapsedTime(start).TotalSeconds;

            var truth = view.Pictures[0];
            wrong += detections.Count(d => d.Name != truth.Name);
            var hit = detections.FirstOrDefault(d => d.Name == truth.Name);
            if (hit is null) continue;
            found++;
            corners.Add(Enumerable.Range(0, 4).Max(c => Vector2.Distance(hit.Corners[c], truth.Corners[c])));
            angles.Add(AngleBetween(hit.Rotation, truth.Rotation));
        }
        for (int i = 0; i < views; i++)
        {
            var rng = new Random(seed * 7919 + 1_000_000 + i);
            using var decoy = i % 2 == 1 ? SyntheticPicture.Decoy(seed * 7919 + i) : null;
            var placements = new List<PicturePlacement>();
            if (decoy is not null)
            {
                var (position, rotation) = ViewGenerator.SamplePose(rng, decoy, camera, conditions.Poses);
                placements.Add(new PicturePlacement(decoy, position, rotation));
            }
            using var view = ViewGenerator.Render(conditions.Options(rng) with { Seed = seed * 7919 + 1_000_000 + i }, placements);
            long start = Stopwatch.GetTimestamp();
            falseFinds += detector.Detect(view.Image, view.FieldOfViewY).Count;
            negativeSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        corners.Sort();
        angles.Sort();
        return new Figures(conditions.Name, views, found, wrong, views, falseFinds, corners.ToArray(), angles.ToArray(),
            views == 0 ? 0 : seconds * 1000 / views, views == 0 ? 0 : negativeSeconds * 1000 / views);
    }

    static double AngleBetween(Quaternion a, Quaternion b)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        double dot = Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W);
        return 2 * Math.Acos(Math.Min(1, dot)) * 180 / Math.PI;
    }
}
