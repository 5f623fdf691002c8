using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>One search's frame features: the keypoints, their descriptors row for row, and the keypoints bucketed by place.</summary>
sealed class FrameCorners(KeyPoint[] points, PackedDescriptors descriptors)
{
    // About the widest a guess is matched near: a lookup then meets a few cells.
    const double Cell = 20;

    public KeyPoint[] Points { get; } = points;
    public PackedDescriptors Descriptors { get; } = descriptors;
    public PointGrid Grid { get; } = new(points.Select(p => p.Pt).ToArray(), Cell);

    /// <summary>The keypoints' places side by side, for loops that measure many of them.</summary>
    public float[] X { get; } = points.Select(p => p.Pt.X).ToArray();

    public float[] Y { get; } = points.Select(p => p.Pt.Y).ToArray();
}
