namespace Terralume.Vision;

/// <summary>
/// The checking of one frame's candidate pages by step, in milliseconds: the guesses from keypoint shapes, the
/// homographies and the matching near a guess, the pixel-level alignment, curled paper, the picture checks (the
/// page's own, its twins' and every rival page's), and the pose.
/// </summary>
public readonly record struct CheckingTimings(double ShapesMs, double GeometryMs, double GuidedMs, double AlignMs, double BendMs, double PictureMs, double RivalMs, double PoseMs);
