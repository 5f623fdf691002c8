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
    /// The page is also looked at tilted this far (degrees) away from the camera, in <see cref="TiltedDirections"/>
    /// directions, and the features found there are added, placed back on the page through the known warp. ORB's
    /// corners and descriptors change as a page tilts; without these, pages tilted past about 45 degrees were often
    /// missed. 0 for none.
    /// </summary>
    public float Tilt { get; init; } = 50f;

    /// <summary>
    /// A second, steeper tilt looked at in the same directions; 0 for none. Small pages tilted past 50 degrees kept
    /// too few matches with the first alone (6 of 300 tuning views missed, all of them so); with 65 as well, 2.
    /// </summary>
    public float SecondTilt { get; init; } = 65f;

    /// <summary>
    /// Most features kept per view at the second tilt: fewer than at the first, since the squeezed view is smaller;
    /// 600 found as many pages as 1000 with a sixth fewer descriptors in the index.
    /// </summary>
    public int SecondTiltedFeatures { get; init; } = 600;

    /// <summary>Directions of tilt, evenly spread over half a turn.</summary>
    public int TiltedDirections { get; init; } = 4;

    /// <summary>Most features kept per tilted view.</summary>
    public int TiltedFeatures { get; init; } = 1000;

    /// <summary>
    /// Most features kept per camera frame. With the tilted views in the index, 800 found as many pages as 1500 on
    /// synthetic 640x480 views (tuning views, not the benchmark's reported ones), and every feature costs a lookup.
    /// </summary>
    public int FrameFeatures { get; init; } = 800;

    /// <summary>Pyramid levels for ORB on camera frames.</summary>
    public int FrameLevels { get; init; } = 8;

    /// <summary>
    /// Names the settings that change a page's features, so a cache never serves features made another way. The
    /// trailing version goes up whenever the code that finds them changes what it finds.
    /// </summary>
    public string CacheKey => $"{Kind}-r{ReferenceLongSide}-n{ReferenceFeatures}-l{ReferenceLevels}-t{Tilt:F0}x{TiltedDirections}x{TiltedFeatures}{(SecondTilt > 0 ? $"-s{SecondTilt:F0}x{SecondTiltedFeatures}" : "")}-v3".ToLowerInvariant();
}
