namespace Terralume.Vision;

/// <summary>Thresholds of <see cref="PageDetector"/>. The defaults were tuned on synthetic 640x480 views.</summary>
public sealed record DetectorSettings
{
    /// <summary>Lowe's ratio: the best page descriptor must be this much nearer than the second best.</summary>
    public float Ratio { get; init; } = 0.8f;

    /// <summary>Hamming distance, as a share of the descriptor's bits, above which a nearest neighbour is no match at all.</summary>
    public float MaxDistanceShare { get; init; } = 0.25f;

    /// <summary>
    /// Matches a page needs before its geometry is checked. As few as <see cref="FewInliers"/>: a small page tilted
    /// far away may keep no more, and the checks that follow turn down what does not line up.
    /// </summary>
    public int MinVotes { get; init; } = 4;

    /// <summary>Pages checked per round of a frame, most votes first.</summary>
    public int MaxCandidates { get; init; } = 4;

    /// <summary>Most pages found in one frame: a second round looks for more only while fewer are found.</summary>
    public int MaxPages { get; init; } = 4;

    /// <summary>
    /// Votes for a page not found that make a round that found another page look at the rest of the frame again:
    /// a page among several keeps few of the frame's features while a larger one takes most of them.
    /// </summary>
    public int MoreVotes { get; init; } = 2;

    /// <summary>RANSAC's reprojection threshold in frame pixels.</summary>
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>Matches that must agree with one homography for a page to count as seen.</summary>
    public int MinInliers { get; init; } = 10;

    /// <summary>
    /// Fewest inliers a page may rest on when the pixel-level alignment from them confirms the page: enough of the
    /// page picture's corners line up, spread over the page (<see cref="FewInlierAlignedPoints"/>,
    /// <see cref="FewInlierSpread"/>), and the picture correlates (<see cref="FewInlierSimilarity"/>). A small page
    /// tilted far away, or the last of several pages in a frame, keeps few matching features, but its picture still
    /// lines up. Four always fit a homography exactly, so then the alignment alone decides. At or above
    /// <see cref="MinInliers"/>, spread over the page, the ordinary checks apply.
    /// </summary>
    /// <remarks>
    /// Tuning views (seeds 1 and 2, not the benchmark's reported ones): 4 found 4 more of 350 pages three or four to a
    /// frame than 5, and no page was named in 3,000 views without one.
    /// </remarks>
    public int FewInliers { get; init; } = 4;

    /// <summary>
    /// Share of the page that the page picture's corners lined up at pixel level must spread over, for a match that
    /// rested on few or bunched inliers. A page half out of view or among other pages keeps few, close together;
    /// what lines up from their guess shows whether the page is really there.
    /// </summary>
    public double FewInlierSpread { get; init; } = 0.08;

    /// <summary>
    /// Share of the page the inliers' bounding box must cover for a match resting on few or bunched inliers to be
    /// heard out at all (see <see cref="FewInlierSpread"/> for what it must show after the alignment).
    /// </summary>
    public double GuessInlierSpread { get; init; } = 0.005;

    /// <summary>
    /// Frame pixels around where a guessed match puts each of the page's features within which the frame's corners
    /// are matched to it directly (see PageDetector.Guided); 0 for none.
    /// </summary>
    /// <remarks>
    /// Tuning views (seeds 1 and 2): 20 found 1-4 more of 100 steep, glare and finger views, and 2-4 more of 350 pages
    /// three or four to a frame, than none; 12 a little fewer. No page named in 1,600 views without one.
    /// </remarks>
    public double GuidedRadius { get; init; } = 20;

    /// <summary>
    /// How far, as a share of the distance, one matched keypoint's shape may misplace another match of the same page
    /// for the two to agree on a guess (see PageDetector and KeypointShape); 0 for no guesses from shapes.
    /// </summary>
    /// <remarks>
    /// Tuning views (seeds 1 and 2, not the reported ones): 0.5 found one more of 200 steep pages than 0.35, with the
    /// slowest twentieth of frames without a page 3-4 ms slower; no page named in 600 views without one either way.
    /// </remarks>
    public double ShapeTolerance { get; init; } = 0.35;

    /// <summary>Frame pixels within which three or more matches whose shapes agree must fit one affine map to replace the shapes' own.</summary>
    public double SeedAffineThreshold { get; init; } = 12;

    /// <summary>Matches that the matching near a guess from keypoint shapes must find for the guess to be aligned at all.</summary>
    public int SeedGuidedInliers { get; init; } = 8;

    /// <summary>Pages with fewer than <see cref="MinVotes"/> votes (but two or more) checked per round, from their keypoints' shapes.</summary>
    public int MaxWeakCandidates { get; init; } = 3;

    /// <summary>Page picture corners that must follow into the frame and agree with the refined homography.</summary>
    public int FewInlierAlignedPoints { get; init; } = 30;

    /// <summary>Least correlation with the page picture for a page resting on so few inliers.</summary>
    public double FewInlierSimilarity { get; init; } = 0.5;

    /// <summary>
    /// Inliers a guess must have after the matching near it for its picture to be judged by <see cref="MinSimilarity"/>
    /// rather than <see cref="FewInlierSimilarity"/>.
    /// </summary>
    /// <remarks>
    /// Tuning views (seed 1): 40 found 3 more of 100 steep pages and 6 more of 350 pages three or four to a frame than
    /// holding every guess to <see cref="FewInlierSimilarity"/>; no page named in 300 views without one.
    /// </remarks>
    public int GrownInliers { get; init; } = 40;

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

    /// <summary>
    /// Degrees from face-on to the line of sight from which a homography that reads as a real view through the camera
    /// (axes square within <see cref="SteepAxesCosine"/>, of one length within <see cref="SteepAxesRatio"/>) is
    /// judged as a steep page rather than by <see cref="MinCornerAngle"/> and <see cref="MaxAspectFactor"/>, up to
    /// <see cref="MaxViewTilt"/>: a page 65-75 degrees from face-on, off the middle of the frame, is often seen at
    /// 75-82 degrees to its line of sight, with corners of 15 degrees or a shape squeezed fourfold.
    /// </summary>
    public double SteepViewTilt { get; init; } = 60;

    /// <summary>Steepest view of a page to its line of sight, degrees (see <see cref="SteepViewTilt"/>).</summary>
    public double MaxViewTilt { get; init; } = 84;

    /// <summary>Largest cosine between the page's axes, taken back through the camera, of a steep view (see <see cref="SteepViewTilt"/>).</summary>
    public double SteepAxesCosine { get; init; } = 0.3;

    /// <summary>Largest ratio of the lengths of the page's axes, taken back through the camera, of a steep view (see <see cref="SteepViewTilt"/>).</summary>
    public double SteepAxesRatio { get; init; } = 1.35;

    /// <summary>Passes of pixel-level alignment after the feature match; 0 leaves the feature homography as it is.</summary>
    public int RefinePasses { get; init; } = 2;

    /// <summary>Frame pixels: a pass that moved no corner further than this ends the alignment.</summary>
    public double RefineSettled { get; init; } = 0.5;

    /// <summary>Whether a page the plane fits only roughly is fitted as bent paper (its corners and pose where the paper is).</summary>
    public bool FitBend { get; init; } = true;

    /// <summary>
    /// Page descriptors measured per frame feature in the index's trees. On synthetic 640x480 tuning views over 100
    /// pages, 120 found the same pages as 320 at well under half the cost.
    /// </summary>
    public int SearchChecks { get; init; } = 120;

    /// <summary>
    /// Least share of the page inside the frame for the picture check to judge it. A page half out of view is to be
    /// found; with less than this in view, a wrong homography that throws most of the page out of the frame can
    /// still look right.
    /// </summary>
    /// <remarks>Tuning views (seeds 1 and 2): 0.4 found 4 more of 100 pages half out of view than 0.5, no wrong page in 600 views without one.</remarks>
    public double LeastShareInView { get; init; } = 0.4;

    /// <summary>
    /// Least correlation of the frame inside the outline with the page picture (see PageSimilarity), for a match
    /// resting on many inliers spread over the page. Low, since that geometry is already strong evidence and a page
    /// of wide flat colour (a sky) correlates weakly once half of it is out of view, under fingers or under glare;
    /// the rival check (<see cref="SimilarityMargin"/>) still tells it from other pages.
    /// </summary>
    /// <remarks>Tuning views (seed 1): 0.15 found 2-4 more of 100 partial, glare and finger views than 0.3, no wrong page in 600 views without one.</remarks>
    public double MinSimilarity { get; init; } = 0.15;

    /// <summary>How much better the page must correlate than any other page of the same size would in its place.</summary>
    public double SimilarityMargin { get; init; } = 0.05;

    /// <summary>
    /// Views of the frame tilted back (see Features.FrameTilts), searched one after another when nothing was found in
    /// the frame itself: the tilt whose squeeze each undoes, in how many directions over half a turn, with how many
    /// features each. Empty for none.
    /// </summary>
    /// <remarks>
    /// Tuning views (seeds 1 to 4, 100 steep views each, 100 pages): 65 degrees in three directions found 393 of 400
    /// pages tilted 65-75 degrees with 1000 features a view, 388 with 400, against 371 without; six directions or a
    /// steeper second tilt no more. No page named in 600 views without one; those cost three searches more.
    /// </remarks>
    public IReadOnlyList<Features.TiltedView> FrameTilts { get; init; } = [new(65, 3, 1000)];

    /// <summary>
    /// How much of a frame tilt's squeeze is undone by stretching along it (1) rather than squeezing across it (0).
    /// Tuning views (seeds 1 and 2): stretching alone found up to three more of 200 steep pages than halfway, at twice
    /// the cost on a frame without a page, its views being two to three times the frame's size; halfway they are no
    /// larger than the frame.
    /// </summary>
    public double FrameTiltStretch { get; init; } = 0.5;

    /// <summary>Share of the page that the inliers' bounding box must cover, so a homography rests on a spread of points.</summary>
    public double MinInlierSpread { get; init; } = 0.04;
}
