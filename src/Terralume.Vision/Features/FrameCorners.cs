using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>One search's frame features: the keypoints, their descriptors row for row, and the keypoints bucketed by place.</summary>
/// <param name="back">
/// For keypoints found in the frame warped (see <see cref="FrameTilts"/>) and placed back in it: the linear part of
/// the map from the warped picture to the frame (row-major 2x2), which their angles and sizes are still in.
/// </param>
sealed class FrameCorners(KeyPoint[] points, PackedDescriptors descriptors, double[]? back = null)
{
    // About the widest a guess is matched near: a lookup then meets a few cells.
    const double Cell = 20;

    public KeyPoint[] Points { get; } = points;
    public PackedDescriptors Descriptors { get; } = descriptors;
    public double[]? Back { get; } = back;
    public PointGrid Grid { get; } = new(points.Select(p => p.Pt).ToArray(), Cell);
}
