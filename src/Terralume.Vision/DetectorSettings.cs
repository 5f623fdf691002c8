namespace Terralume.Vision;

/// <summary>Thresholds of <see cref="PageDetector"/>. The defaults were tuned on synthetic 640x480 views.</summary>
public sealed record DetectorSettings
{
    /// <summary>Lowe's ratio: the best page descriptor must be this much nearer than the second best.</summary>
    public float Ratio { get; init; } = 0.8f;

    /// <summary>Hamming distance, as a share of the descriptor's bits, above which a nearest neighbour is no match at all.</summary>
    public float MaxDistanceShare { get; init; } = 0.25f;

    /// <summary>Matches a page needs before its geometry is checked.</summary>
    public int MinVotes { get; init; } = 8;

    /// <summary>Pages checked per frame, most votes first.</summary>
    public int MaxCandidates { get; init; } = 4;

    /// <summary>RANSAC's reprojection threshold in frame pixels.</summary>
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>Matches that must agree with one homography for a page to count as seen.</summary>
    public int MinInliers { get; init; } = 10;

    /// <summary>Share of a page's matches that must be inliers.</summary>
    public double MinInlierRatio { get; init; } = 0.25;

    /// <summary>Smallest outline as a share of the frame's area; below it the pose is too shaky to use.</summary>
    public double MinAreaShare { get; init; } = 0.005;

    /// <summary>Largest outline as a multiple of the frame's area (a page held close overflows the frame).</summary>
    public double MaxAreaShare { get; init; } = 16;

    /// <summary>Smallest corner angle of the outline, degrees: flatter means a degenerate homography.</summary>
    public double MinCornerAngle { get; init; } = 25;

    /// <summary>How far the outline's width to height may stray from the page's, either way.</summary>
    public double MaxAspectFactor { get; init; } = 3;

    /// <summary>Passes of pixel-level alignment after the feature match; 0 leaves the feature homography as it is.</summary>
    public int RefinePasses { get; init; } = 2;

    /// <summary>Frame pixels: a pass that moved no corner further than this ends the alignment.</summary>
    public double RefineSettled { get; init; } = 0.5;

    /// <summary>
    /// Page descriptors measured per frame feature in the index's trees. On synthetic 640x480 tuning views over 100
    /// pages, 120 found the same pages as 320 at well under half the cost.
    /// </summary>
    public int SearchChecks { get; init; } = 120;

    /// <summary>Least correlation of the frame inside the outline with the page picture (see PageSimilarity).</summary>
    public double MinSimilarity { get; init; } = 0.3;

    /// <summary>How much better the page must correlate than any other page of the same size would in its place.</summary>
    public double SimilarityMargin { get; init; } = 0.05;

    /// <summary>Share of the page that the inliers' bounding box must cover, so a homography rests on a spread of points.</summary>
    public double MinInlierSpread { get; init; } = 0.04;
}
