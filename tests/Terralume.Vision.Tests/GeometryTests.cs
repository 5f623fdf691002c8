using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Tests;

public sealed class GeometryTests
{
    [Fact]
    public void IntrinsicsComeFromTheVerticalFieldOfView()
    {
        var k = CameraIntrinsics.FromFieldOfView(90f, 640, 480);

        Assert.Equal(240, k.Fy, 9);
        Assert.Equal(240, k.Fx, 9);
        Assert.Equal(319.5, k.Cx);
        Assert.Equal(239.5, k.Cy);
        // Our camera's +Y is up, so a point above the axis lands above the middle row.
        var p = k.Project(new Vector3(0.1f, 0.1f, 1f));
        Assert.Equal(343.5f, p.X, 3);
        Assert.Equal(215.5f, p.Y, 3);
    }

    [Theory]
    [InlineData(0f, 640, 480)]
    [InlineData(180f, 640, 480)]
    [InlineData(float.NaN, 640, 480)]
    [InlineData(50f, 0, 480)]
    [InlineData(50f, 640, -1)]
    public void ImpossibleCamerasAreRefused(float fov, int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraIntrinsics.FromFieldOfView(fov, width, height));

    /// <summary>
    /// Expected axes worked out by hand. With no rotation, OpenCV's object frame (x right, y down the page, z into the
    /// paper) lines up with its camera: the page faces the camera, top edge up. Turned 90 degrees about OpenCV's
    /// forward axis, the page's right edge points down the image and its top edge to the right.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f, 0f, 0f, 0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(Math.PI / 2, 0f, -1f, 0f, 0f, 0f, -1f, 1f, 0f, 0f)]
    public void OpenCvPosesBecomeOurs(double turn, float xx, float xy, float xz, float yx, float yy, float yz, float zx, float zy, float zz)
    {
        var (position, rotation) = CameraSpace.FromOpenCv([0, 0, turn], [0.1, 0.2, 1.5]);

        Assert.Equal(new Vector3(0.1f, -0.2f, 1.5f), position);
        AssertNear(new Vector3(xx, xy, xz), Vector3.Transform(Vector3.UnitX, rotation));
        AssertNear(new Vector3(yx, yy, yz), Vector3.Transform(Vector3.UnitY, rotation));
        AssertNear(new Vector3(zx, zy, zz), Vector3.Transform(Vector3.UnitZ, rotation));
    }

    public static TheoryData<string, Point2d[], string?> Outlines => new()
    {
        { "a page seen a little from the side", [new(100, 100), new(300, 120), new(310, 400), new(90, 380)], null },
        { "the same, mirrored", [new(300, 120), new(100, 100), new(90, 380), new(310, 400)], "not convex and clockwise" },
        { "a bow-tie", [new(100, 100), new(300, 100), new(100, 400), new(300, 400)], "not convex and clockwise" },
        { "a speck", [new(100, 100), new(110, 100), new(110, 114), new(100, 114)], "too small" },
        { "a sliver", [new(100, 100), new(500, 100), new(520, 140), new(80, 140)], "wrong shape" },
        { "a kite", [new(100, 100), new(400, 110), new(120, 130), new(90, 400)], "not convex and clockwise" },
        { "a squashed diamond", [new(300, 100), new(320, 250), new(300, 400), new(280, 250)], "corner too sharp" },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void OutlinesAreJudged(string what, Point2d[] corners, string? problem)
    {
        _ = what;
        Assert.Equal(problem, PageOutline.Check(corners, 1240.0 / 1754, 640 * 480, new DetectorSettings()));
    }

    public static TheoryData<float, float, float, float, bool> SteepViews => new()
    {
        // degrees the page's top edge is tilted away, degrees it is turned in its plane, its middle's x and y (metres
        // at 0.45 m), and whether the view is to be taken: 79-83 degrees to the line of sight, but not 88.
        { 70, 0, 0, -0.08f, true },
        { 74, 30, 0, -0.08f, true },
        { 74, 150, 0, 0.08f, true },
        { 78, 90, 0, 0, true },
        { 78, 0, 0, -0.08f, false },
    };

    /// <summary>
    /// A page seen 70-80 degrees from face-on has an outline with a sharp corner or squeezed out of the page's shape,
    /// as a degenerate homography's is; the homography of a real view through the camera is told from one that is no
    /// view at all (the page stretched along one side, as a fit to a few bunched matches can make it).
    /// </summary>
    [Theory]
    [MemberData(nameof(SteepViews))]
    public void ASteepViewIsToldFromADegenerateHomography(float tilt, float turn, float x, float y, bool taken)
    {
        const int Width = 1240, Height = 1754;
        var camera = CameraIntrinsics.FromFieldOfView(50f, 640, 480);
        float rad = MathF.PI / 180;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * rad);
        var right = Vector3.Transform(Vector3.UnitX, spin);
        var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, spin), Quaternion.CreateFromAxisAngle(right, -tilt * rad));
        var middle = new Vector3(x, y, 0.45f);
        float w = 0.21f, h = 0.21f * Height / Width;
        var corners = new[] { middle - w / 2 * right + h / 2 * up, middle + w / 2 * right + h / 2 * up, middle + w / 2 * right - h / 2 * up, middle - w / 2 * right - h / 2 * up }
            .Select(c => camera.Project(c)).Select(c => new Point2f(c.X, c.Y)).ToArray();
        using var hMat = Cv2.GetPerspectiveTransform(PageGeometry.ImageCorners(Width, Height), corners);
        hMat.GetArray(out double[] view);
        var settings = new DetectorSettings();
        double frameArea = camera.Width * camera.Height;

        Assert.NotNull(PageOutline.Check(corners.Select(c => new Point2d(c.X, c.Y)).ToArray(), (double)Width / Height, frameArea, settings));
        Assert.Equal(taken, PageOutline.Check(view, Width, Height, camera, frameArea, settings) is null);
        // The page stretched by half along its width about its middle: an outline a little different, and no view.
        double[] stretch = [1.5, 0, -0.25 * (Width - 1), 0, 1, 0, 0, 0, 1];
        var stretched = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                stretched[r * 3 + c] = view[r * 3] * stretch[c] + view[r * 3 + 1] * stretch[3 + c] + view[r * 3 + 2] * stretch[6 + c];
        Assert.NotNull(PageOutline.Check(stretched, Width, Height, camera, frameArea, settings));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
