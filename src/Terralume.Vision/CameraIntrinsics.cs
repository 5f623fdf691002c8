using System.Numerics;

namespace Terralume.Vision;

/// <summary>
/// A pinhole camera without lens distortion, in pixels. Pixel centres sit at whole coordinates (OpenCV's convention),
/// so the middle of a 640-wide image is at x = 319.5 and the image spans -0.5 to 639.5.
/// Camera space is ours: +X right, +Y up, +Z forward (the direction the camera looks).
/// </summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Square pixels, principal point in the middle, focal length from the vertical field of view.</summary>
    public static CameraIntrinsics FromFieldOfView(float fieldOfViewYDegrees, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        if (!(fieldOfViewYDegrees > 0 && fieldOfViewYDegrees < 180))
            throw new ArgumentOutOfRangeException(nameof(fieldOfViewYDegrees), $"field of view {fieldOfViewYDegrees} must be between 0 and 180 degrees");
        double f = height / 2.0 / Math.Tan(fieldOfViewYDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, (width - 1) / 2.0, (height - 1) / 2.0, width, height);
    }

    /// <summary>The pixel a point in camera space lands on; the point must be in front (Z above zero).</summary>
    public Vector2 Project(Vector3 point) =>
        new((float)(Cx + Fx * point.X / point.Z), (float)(Cy - Fy * point.Y / point.Z));

    /// <summary>The 3x3 matrix OpenCV calls K.</summary>
    public double[,] Matrix => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };
}
