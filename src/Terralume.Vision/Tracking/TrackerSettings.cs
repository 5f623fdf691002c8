namespace Terralume.Vision.Tracking;

/// <summary>
/// Thresholds of <see cref="PageTracker"/>. Each was chosen by measuring on synthetic 640x480 sequences (see
/// <c>terralume bench vision</c>, which prints the figures they rest on).
/// </summary>
public sealed record TrackerSettings
{
    /// <summary>Most pages followed at once.</summary>
    public int MaxPages { get; init; } = 4;

    /// <summary>
    /// While some page is followed, the whole library is searched for new ones only every this many frames, so
    /// following stays cheap; with nothing followed every frame is searched.
    /// </summary>
    public int SearchEvery { get; init; } = 8;

    /// <summary>
    /// Views of the frame tilted back (see <see cref="DetectorSettings.FrameTilts"/>) a search that found nothing
    /// goes on to, taking turns from frame to frame: one keeps an empty frame's cost near a plain search's, and a steep
    /// page is found within as many frames as there are views.
    /// </summary>
    public int TiltedViewsPerSearch { get; init; } = 1;

    /// <summary>Points that must survive a frame's flow and agree with one homography, or the page is lost.</summary>
    public int MinPoints { get; init; } = 10;

    /// <summary>Below this many agreeing points the page is only limited ("few points").</summary>
    public int LimitedPoints { get; init; } = 25;

    /// <summary>Share of the page's outline inside the frame below which it is limited ("mostly out of view").</summary>
    public double LimitedInView { get; init; } = 0.5;

    /// <summary>Sharpness against the best the page has shown below which it is limited ("heavy blur").</summary>
    public double LimitedSharpness { get; init; } = 0.45;

    /// <summary>
    /// The points are re-anchored on the page picture (drift-free, sub-pixel) every this many frames, or sooner when
    /// fewer than <see cref="ReanchorShare"/> of them are left.
    /// </summary>
    public int ReanchorEvery { get; init; } = 6;
    public double ReanchorShare { get; init; } = 0.6;

    /// <summary>RANSAC threshold of the per-frame refit, pixels.</summary>
    public double RefitThreshold { get; init; } = 2.5;

    /// <summary>Seconds a page may stay lost before it is given up (the removed list).</summary>
    public double RemoveAfter { get; init; } = 1.0;

    /// <summary>
    /// One Euro filter on the corners: cut-off at rest in hertz, and how fast it opens with speed (per pixel per
    /// second). On tuning sequences (not the bench's), a page moving at 40 cm/s half a metre away was drawn 3.9 px
    /// behind with 0.03 and 1 Hz below, 0.8 px with 0.2 and 3 Hz, while a still page's jitter stayed at 0.005 px.
    /// </summary>
    public double SmoothingMinCutoff { get; init; } = 1.0;
    public double SmoothingBeta { get; init; } = 0.2;
    /// <summary>Cut-off, in hertz, of the speed the filter opens with: higher follows a page that starts moving sooner.</summary>
    public double SmoothingDerivativeCutoff { get; init; } = 3.0;

    /// <summary>A detection whose corners are this many pixels from the filtered ones restarts the filter rather than gliding there.</summary>
    public double JumpPixels { get; init; } = 40;
}
