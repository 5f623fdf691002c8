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

    /// <summary>Most features kept per camera frame.</summary>
    public int FrameFeatures { get; init; } = 1500;

    /// <summary>Pyramid levels for ORB on camera frames.</summary>
    public int FrameLevels { get; init; } = 8;

    /// <summary>
    /// Names the settings that change a page's features, so a cache never serves features made another way. The
    /// trailing version goes up whenever the code that finds them changes what it finds.
    /// </summary>
    public string CacheKey => $"{Kind}-r{ReferenceLongSide}-n{ReferenceFeatures}-l{ReferenceLevels}-v2".ToLowerInvariant();
}
