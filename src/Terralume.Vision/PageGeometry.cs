using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision;

/// <summary>
/// Where things are on a page. Page image pixels have their centres at whole coordinates, so the image's outer
/// corners are half a pixel beyond the first and last centres. The page frame (metres) has X to the page's right,
/// Z towards its top edge, Y out of the paper, origin in the middle.
/// </summary>
public static class PageGeometry
{
    /// <summary>The outer corners of a page image: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Point2f[] ImageCorners(int pixelWidth, int pixelHeight) =>
    [
        new(-0.5f, -0.5f), new(pixelWidth - 0.5f, -0.5f),
        new(pixelWidth - 0.5f, pixelHeight - 0.5f), new(-0.5f, pixelHeight - 0.5f),
    ];

    /// <summary>The same four corners in the page frame.</summary>
    public static Vector3[] FrameCorners(float widthMeters, float heightMeters)
    {
        float x = widthMeters / 2, z = heightMeters / 2;
        return [new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z)];
    }

    /// <summary>
    /// A page image point as OpenCV wants a planar object: x right, y down the page, z into the paper, in metres,
    /// origin in the middle. This frame is right-handed like OpenCV's camera, which the page frame is not.
    /// </summary>
    public static Point3f ToObjectPoint(Point2f pixel, int pixelWidth, int pixelHeight, float widthMeters, float heightMeters) =>
        new(((pixel.X + 0.5f) / pixelWidth - 0.5f) * widthMeters, ((pixel.Y + 0.5f) / pixelHeight - 0.5f) * heightMeters, 0f);
}
