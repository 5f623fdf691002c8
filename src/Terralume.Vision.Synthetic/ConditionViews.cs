using System.Numerics;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// The views of a family's table, one kind per condition: ordinary, hard shadows, glare, photographs or printed
/// pages around, several pages, a page partly out of view, steep, curled, fingers over the page, far away. All
/// at 640x480 through a webcam with its blur, noise, uneven light and compression; everything follows from the seed.
/// </summary>
public static class ConditionViews
{
    /// <summary>The book's pages to show, and the camera.</summary>
    public sealed record Context(IReadOnlyList<SyntheticPicture> Pages, CameraIntrinsics Camera);

    static readonly ViewOptions Webcam = new() { FieldOfViewY = 50 };

    public static IReadOnlyList<TableCondition> All { get; } =
    [
        new("ordinary", "page 10-60 % of the frame, tilt 0-60 deg", (c, s) => One(c, s, new PageEffects(), 0.10, 0.60)),
        new("shadow", "a hard cast shadow over 20-50 % of the page, 30-50 % light in it", (c, s) =>
        {
            var rng = new Random(s ^ 0x5AD0);
            return One(c, s, new PageEffects { ShadowLight = 0.3f + rng.NextSingle() * 0.2f, ShadowShare = 0.2f + rng.NextSingle() * 0.3f }, 0.10, 0.60);
        }),
        new("glare", "a specular glare spot, 15-35 % of the page's shorter side", (c, s) =>
            One(c, s, new PageEffects { GlareRadius = 0.15f + new Random(s ^ 0x61A7).NextSingle() * 0.2f }, 0.10, 0.60)),
        new("photos around", "4-7 printed photographs and drawn pages around the page", (c, s) => Among(c, s, books: false)),
        new("pages around", "3-5 other pages of the book and drawn pages around the page", (c, s) => Among(c, s, books: true)),
        new("3-4 pages", "three or four of the book's pages side by side", Several),
        new("partial", "50-80 % of the page inside the frame", Partial),
        new("steep", "tilt 65-75 deg", (c, s) => One(c, s, new PageEffects(), 0.06, 0.60, 65, 75)),
        new("curled", "sag 10-25 mm, an edge lifted up to 20 mm, the spine's dip up to 15 mm", (c, s) =>
        {
            var rng = new Random(s ^ 0xC021);
            float sag = (0.010f + rng.NextSingle() * 0.015f) * (rng.Next(2) == 0 ? 1 : -1);
            return One(c, s, new PageEffects { Curl = new Curl(sag, rng.NextSingle() * 0.02f, rng.NextSingle() * 0.015f) }, 0.10, 0.60, 0, 45);
        }),
        new("fingers", "fingers and a hand over 10-35 % of the page, corners included", (c, s) =>
            One(c, s, new PageEffects { FingerShare = 0.10f + new Random(s ^ 0xF16E).NextSingle() * 0.25f }, 0.10, 0.60)),
        new("small", "page 4-10 % of the frame", (c, s) => One(c, s, new PageEffects(), 0.04, 0.10, 0, 45)),
    ];

    /// <summary>
    /// Views of pages that share their art with another page of the library (see <see cref="TwinArt"/>): the context's
    /// pages are the twins and the pages they copy, each shown in turn as the ordinary views show a page.
    /// </summary>
    public static TableCondition Twins { get; } = new("twins", "a page, a pale print of it or a copy differing in one region, page 10-60 % of the frame",
        (c, s) => One(c, s, new PageEffects(), 0.10, 0.60));

    /// <summary>
    /// Views without a page of the book: bare desks, drawn pages in the book's style, photographs, with shadows,
    /// glare and fingers over them, alone or several together.
    /// </summary>
    public static ConditionView Negative(Context c, int seed)
    {
        var rng = new Random(seed);
        var pictures = new List<SyntheticPicture>();
        int kind = seed % 4;
        int count = kind switch { 0 => 0, 1 => 1, 2 => 1, _ => 2 + rng.Next(3) };
        var placements = new List<PicturePlacement>();
        for (int i = 0; i < count; i++)
        {
            var picture = rng.Next(3) == 0 ? SyntheticPicture.Photo(seed * 13 + i) : SyntheticPicture.Decoy(seed * 13 + i);
            pictures.Add(picture);
            var (p, r) = ViewGenerator.SamplePose(rng, picture, c.Camera, new PoseRange(0, 60, count > 1 ? 0.3f : 0.42f, count > 1 ? 0.6f : 0.95f));
            placements.Add(new PicturePlacement(picture, p, r, Effects: RandomEffects(rng)));
        }
        var view = ViewGenerator.Render(Faults(rng, seed), placements);
        foreach (var p in pictures) p.Dispose();
        return new ConditionView(view, [], new HashSet<string>());
    }

    static PageEffects RandomEffects(Random rng) => rng.Next(4) switch
    {
        0 => new PageEffects { ShadowLight = 0.3f + rng.NextSingle() * 0.2f, ShadowShare = 0.2f + rng.NextSingle() * 0.3f },
        1 => new PageEffects { GlareRadius = 0.15f + rng.NextSingle() * 0.2f },
        2 => new PageEffects { FingerShare = 0.1f + rng.NextSingle() * 0.25f },
        _ => new PageEffects(),
    };

    static ViewOptions Faults(Random rng, int seed) => Webcam with
    {
        Seed = seed,
        BlurSigma = 0.4 + rng.NextDouble() * 0.8,
        NoiseSigma = 1.5 + rng.NextDouble() * 4,
        LightFrom = 0.65f + rng.NextSingle() * 0.25f,
        LightTo = 1f + rng.NextSingle() * 0.15f,
        JpegQuality = 60 + rng.Next(35),
    };

    static SyntheticPicture PageFor(Context c, int seed) => c.Pages[(int)((uint)seed % c.Pages.Count)];

    // One page of the book, its outline covering minArea to maxArea of the frame.
    static ConditionView One(Context c, int seed, PageEffects effects, double minArea, double maxArea, float minTilt = 0, float maxTilt = 60)
    {
        var rng = new Random(seed);
        var picture = PageFor(c, seed);
        var k = c.Camera;
        double frameArea = (double)k.Width * k.Height;
        // The size range that gives these areas at face-on, widened for tilt; the area is then checked exactly.
        float aspect = Math.Min(picture.WidthMeters, picture.HeightMeters) / Math.Max(picture.WidthMeters, picture.HeightMeters);
        float Size(double area) => (float)Math.Sqrt(area * frameArea / aspect) / k.Height;
        var range = new PoseRange(minTilt, maxTilt, Size(minArea), Math.Min(1.1f, Size(maxArea) * (maxTilt > 60 ? 1.8f : 1.3f)), 4);
        (Vector3, Quaternion) pose;
        double share;
        int attempts = 0;
        do
        {
            pose = ViewGenerator.SamplePose(rng, picture, k, range);
            share = Polygons.Area(ViewGenerator.Project(k, picture, pose.Item1, pose.Item2)) / frameArea;
        } while ((share < minArea || share > maxArea) && ++attempts < 500);
        var placement = new PicturePlacement(picture, pose.Item1, pose.Item2, Effects: effects);
        var view = ViewGenerator.Render(Faults(rng, seed), placement);
        return new ConditionView(view, [view.Pictures[0]], new HashSet<string>());
    }

    // The page on top of a heap of other printed things: photographs and drawn pages, or other pages of the book too.
    static ConditionView Among(Context c, int seed, bool books)
    {
        var rng = new Random(seed);
        var k = c.Camera;
        int mainIndex = (int)((uint)seed % c.Pages.Count);
        var main = c.Pages[mainIndex];
        var others = new List<SyntheticPicture>();
        var placements = new List<PicturePlacement>();
        var allowed = new HashSet<string>();
        int count = books ? 3 + rng.Next(3) : 4 + rng.Next(4);
        for (int i = 0; i < count; i++)
        {
            SyntheticPicture picture;
            if (books && i % 2 == 0)
            {
                picture = c.Pages[(mainIndex + 1 + rng.Next(c.Pages.Count - 1)) % c.Pages.Count];
                allowed.Add(picture.Name!);
            }
            else
            {
                picture = rng.Next(2) == 0 ? SyntheticPicture.Photo(seed * 31 + i) : SyntheticPicture.Decoy(seed * 31 + i);
                others.Add(picture);
            }
            var (p, r) = ViewGenerator.SamplePose(rng, picture, k, new PoseRange(0, 50, 0.35f, 0.7f, -120));
            placements.Add(new PicturePlacement(picture, p, r));
        }
        var (mp, mr) = ViewGenerator.SamplePose(rng, main, k, new PoseRange(0, 50, 0.42f, 0.8f));
        placements.Add(new PicturePlacement(main, mp, mr));
        var view = ViewGenerator.Render(Faults(rng, seed), placements);
        foreach (var o in others) o.Dispose();
        return new ConditionView(view, [view.Pictures[^1]], allowed);
    }

    static ConditionView Several(Context c, int seed)
    {
        var rng = new Random(seed);
        var k = c.Camera;
        int count = 3 + rng.Next(2);
        int first = rng.Next(c.Pages.Count);
        var placements = new List<PicturePlacement>();
        for (int i = 0; i < count; i++)
        {
            var picture = c.Pages[(first + i) % c.Pages.Count];
            var cell = new OpenCvSharp.Rect2f(i % 2 * k.Width / 2f, i / 2 * k.Height / 2f, k.Width / 2f, k.Height / 2f);
            var (p, r) = ViewGenerator.SamplePose(rng, picture, k, new PoseRange(0, 45, 0.3f, 0.48f, 2), cell);
            placements.Add(new PicturePlacement(picture, p, r));
        }
        var view = ViewGenerator.Render(Faults(rng, seed), placements);
        return new ConditionView(view, view.Pictures, new HashSet<string>());
    }

    static ConditionView Partial(Context c, int seed)
    {
        var rng = new Random(seed);
        var picture = PageFor(c, seed);
        var (p, r) = ViewGenerator.SamplePartialPose(rng, picture, c.Camera, new PoseRange(0, 45, 0.5f, 0.9f), 0.5f, 0.8f);
        var view = ViewGenerator.Render(Faults(rng, seed), new PicturePlacement(picture, p, r));
        return new ConditionView(view, [view.Pictures[0]], new HashSet<string>());
    }
}
