using Terralume.Vision;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// How a camera frame fills the window: scaled to cover it, with the principal point at the window's middle, and
/// the AR camera's vertical field of view narrowed to the part of the frame that shows, so content drawn through
/// the AR camera stands on the paper in the frame.
/// </summary>
public static class FeedFit
{
    /// <summary>Where the frame goes in the window (pixels) and the AR camera's vertical field of view (degrees).</summary>
    public static (float X, float Y, float Width, float Height, float FieldOfViewY) Compute(CameraIntrinsics k, int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        double scale = Math.Max((double)w / k.Width, (double)h / k.Height);
        double x = w / 2.0 - (k.Cx + 0.5) * scale, y = h / 2.0 - (k.Cy + 0.5) * scale;
        double fov = 2 * Math.Atan(h / 2.0 / (scale * k.Fy)) * 180 / Math.PI;
        return ((float)x, (float)y, (float)(k.Width * scale), (float)(k.Height * scale), (float)fov);
    }
}
