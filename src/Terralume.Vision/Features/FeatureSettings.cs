namespace Terralume.Vision.Features;

public enum FeatureKind { Orb, Akaze }

/// <summary>
/// How keypoints and descriptors are found, on the pages and on camera frames alike. Both kinds give binary
/// descriptors compared by Hamming distance, so one index type serves either.
/// </summary>
public sealed record FeatureSettings
{
    /// <summary>
    /// ORB by default. On synthetic 640x480 views of the book's pages it found more pages than AKAZE (all of the
    /// moderate views against about 85%; far-away pages where AKAZE found none) in a quarter of the time, with the
    /// same accuracy once the homography is refined at pixel level.
    /// </summary>
    public FeatureKind Kind { get; init; } = FeatureKind.Orb;

    /// <summary>
    /// Pages are shrunk to this longer side before their features are found. A page fills at most a frame's height
    /// in view, so the print's fine detail never reaches the camera; finding features at that detail only adds
    /// descriptors that never match.
    /// </summary>
    public int ReferenceLongSide { get; init; } = 800;

    /// <summary>Most features kept per page.</summary>
    public int ReferenceFeatures { get; init; } = 2500;

    /// <summary>Pyramid levels for ORB on pages; more than a frame's so distant, small pages still meet a level.</summary>
    public int ReferenceLevels { get; init; } = 12;

    /// <summary>
    /// The page is also looked at tilted away from the camera, each view as a camera would see it, and the features
    /// found there are added, placed back on the page through the known warp: ORB's corners and descriptors change as
    /// a page tilts, and without these views pages tilted past about 45 degrees were often missed. A steeper tilt
    /// squeezes the page more, so the direction of the tilt matters more and is sampled more finely (about 70
    /// degrees over the squeeze factor apart, as affine-simulating matchers do). Empty for none.
    /// </summary>
    /// <remarks>
    /// Tuning views (seeds 1 and 2, not the reported ones): with 50 and 65 degrees in four directions each, small
    /// pages tilted 65-75 degrees were found about half the time, most of the misses with no page among the
    /// candidates at all; six directions at 65 and eight at 75 fill that gap.
    /// </remarks>
    public IReadOnlyList<TiltedView> TiltedViews { get; init; } = [new(50, 4, 1000), new(65, 6, 600), new(75, 8, 400)];

    /// <summary>
    /// Most features kept per camera frame. With the tilted views in the index, 800 found as many single pages as
    /// 1500 on synthetic 640x480 views (tuning views, not the benchmark's reported ones), and every feature costs a
    /// lookup; but three or four small pages in one frame share the budget, and 1000 found 0.94 of them where 800
    /// found 0.91 (seed 2), for about 2 ms more a frame.
    /// </summary>
    public int FrameFeatures { get; init; } = 1000;

    /// <summary>Pyramid levels for ORB on camera frames.</summary>
    public int FrameLevels { get; init; } = 8;

    /// <summary>
    /// Names the settings that change a page's features, so a cache never serves features made another way. The
    /// trailing version goes up whenever the code that finds them changes what it finds.
    /// </summary>
    public string CacheKey => $"{Kind}-r{ReferenceLongSide}-n{ReferenceFeatures}-l{ReferenceLevels}{string.Concat(TiltedViews.Select(t => $"-t{t.Degrees:F0}x{t.Directions}x{t.Features}"))}-v4".ToLowerInvariant();
}
