using OpenCvSharp;

namespace Terralume.Vision.Tracking;

/// <summary>
/// What covers a followed page in one frame (fingers, a hand), on a coarse grid over the page: 1 where the page is
/// hidden. The renderer hides content drawn over the page where this says the page is covered.
/// </summary>
/// <param name="Name">The page's name.</param>
/// <param name="Width">Grid cells across the page.</param>
/// <param name="Height">Grid cells down the page.</param>
/// <param name="Covered">Row-major, 1 where covered.</param>
/// <param name="GridToFrame">Row-major 3x3: grid cell centres to frame pixels.</param>
public sealed record OcclusionMask(string Name, int Width, int Height, byte[] Covered, double[] GridToFrame)
{
    /// <summary>
    /// How much of each cell is covered, 0 to 255, row-major (null: as <see cref="Covered"/> says). Between cells'
    /// centres the cover's edge lies where this, interpolated, crosses half.
    /// </summary>
    public byte[]? Coverage { get; init; }

    /// <summary>Share of the page's cells that are covered.</summary>
    public double Share => Covered.Length == 0 ? 0 : Covered.Count(c => c != 0) / (double)Covered.Length;

    /// <summary>The mask in frame pixels (8-bit, 255 covered), for a frame of this size.</summary>
    public Mat ToFrame(int width, int height)
    {
        using var grid = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, Coverage?.ToArray() ?? Covered.Select(c => (byte)(c != 0 ? 255 : 0)).ToArray());
        var frame = new Mat();
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, GridToFrame.ToArray());
        Cv2.WarpPerspective(grid, frame, m, new Size(width, height), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(0));
        Cv2.Threshold(frame, frame, 127, 255, ThresholdTypes.Binary);
        return frame;
    }
}
