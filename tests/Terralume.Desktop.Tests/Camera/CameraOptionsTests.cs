/*
 * Checks how the camera options are read and how a camera's geometry is carried over to the
 * window. The first tests parse `--camera` values and refuse combinations that cannot work,
 * matching a part of the message so the user learns which option is wrong. The others compare
 * numbers: a calibration rescaled to another frame size, and one point placed in the window by two
 * separate routes.
 */
using System.Numerics;
using Terralume.Desktop.CameraFeeds;
using Terralume.Vision;

namespace Terralume.Desktop.Tests.Camera;

public sealed class CameraOptionsTests
{
    /// <summary>
    /// Only the first colon separates the kind from its argument, so a path may contain colons
    /// itself. A bare `webcam` means device 0.
    /// </summary>
    [Theory]
    [InlineData("virtual", CameraKind.Virtual, 0, null)]
    [InlineData("webcam", CameraKind.Webcam, 0, null)]
    [InlineData("webcam:2", CameraKind.Webcam, 2, null)]
    [InlineData("video:/tmp/a:b.mp4", CameraKind.Video, 0, "/tmp/a:b.mp4")]
    [InlineData("frames:rec", CameraKind.Frames, 0, "rec")]
    public void Camera_names_are_read(string text, CameraKind kind, int device, string? path)
    {
        Assert.True(CameraSpec.TryParse(text, out var spec, out var problem), problem);
        Assert.Equal(new CameraSpec(kind, device, path), spec);
    }

    /// <summary>
    /// A missing argument and an empty one get the same message, as `frames` and `video:` show. The
    /// virtual camera takes no argument, so `virtual:1` is refused as an unknown source.
    /// </summary>
    [Theory]
    [InlineData("webcam:-1", "webcam number")]
    [InlineData("webcam:x", "webcam number")]
    [InlineData("video:", "needs a path")]
    [InlineData("frames", "needs a path")]
    [InlineData("phone", "not a camera source")]
    [InlineData("virtual:1", "not a camera source")]
    public void Wrong_camera_names_say_what_is_wrong(string text, string message)
    {
        Assert.False(CameraSpec.TryParse(text, out _, out var problem));
        Assert.Contains(message, problem);
    }

    [Theory]
    [InlineData("webcam", true, 30, null, "--vision goes with --camera virtual")]
    [InlineData("virtual", false, 0, null, "--camera-fps")]
    [InlineData("virtual", false, 30, 5f, "--camera-fov")]
    public void Option_combinations_that_cannot_work_are_refused(string camera, bool vision, double fps, float? fov, string message)
    {
        // `Check` reports a refusal in two ways, by returning null and by writing the reason to
        // the given writer, and both are checked.
        var error = new StringWriter();
        Assert.Null(CameraOptions.Check(camera, vision, fps, fov, null, error));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_calibration_file_gives_the_intrinsics_scaled_to_the_frames()
    {
        var file = Path.Combine(Path.GetTempPath(), $"calib-{Guid.NewGuid():N}.yml");
        File.WriteAllText(file, """
            %YAML:1.0
            ---
            image_width: 1280
            image_height: 960
            camera_matrix: !!opencv-matrix
               rows: 3
               cols: 3
               dt: d
               data: [ 1000., 0., 639.5, 0., 1010., 479.5, 0., 0., 1. ]
            distortion_coefficients: !!opencv-matrix
               rows: 1
               cols: 5
               dt: d
               data: [ 0., 0., 0., 0., 0. ]
            """);
        try
        {
            using var model = CameraModel.FromCalibration(file);
            // The frames are half the calibrated size, so the focal lengths halve: 1000 to 500 and
            // 1010 to 505. The centre is scaled from the pixel's edge, not its middle: (639.5 +
            // 0.5) / 2 - 0.5 = 319.5, where plain halving would give 319.75.
            var k = model.For(640, 480);
            Assert.Equal(500, k.Fx, 6);
            Assert.Equal(505, k.Fy, 6);
            Assert.Equal(319.5, k.Cx, 6);
            Assert.Equal(239.5, k.Cy, 6);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The AR camera, drawn over the whole window with the fitted field of view, must put a point where the camera
    /// frame, scaled into the window, shows it: else content slides off the paper.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    [InlineData(640, 480)]
    public void The_feed_and_the_AR_camera_agree_on_where_a_point_is(int windowWidth, int windowHeight)
    {
        var k = CameraIntrinsics.FromFieldOfView(45, 640, 480);
        var fit = FeedFit.Compute(k, windowWidth, windowHeight);
        // The two points lie on opposite sides of the axis and at different depths, so a flipped
        // sign or an offset in the fit shows up.
        foreach (var point in new[] { new Vector3(0.05f, 0.03f, 0.5f), new Vector3(-0.1f, -0.06f, 0.6f) })
        {
            var pixel = k.Project(point);
            float scale = fit.Width / k.Width;
            // `Project` counts from pixel centres, so half a pixel is added before scaling to get
            // a position measured from the frame's edge.
            var viaFeed = new Vector2(fit.X + (pixel.X + 0.5f) * scale, fit.Y + (pixel.Y + 0.5f) * scale);
            // The focal length in window pixels; pi / 360 halves the angle and turns it into
            // radians. A window 480 high with a fitted angle of 45 degrees gives 240 / tan(22.5°),
            // about 579.
            float f = windowHeight / 2f / MathF.Tan(fit.FieldOfViewY * MathF.PI / 360f);
            // Y is subtracted because it points up in camera space but down in the window.
            var viaCamera = new Vector2(windowWidth / 2f + f * point.X / point.Z, windowHeight / 2f - f * point.Y / point.Z);
            Assert.InRange(Vector2.Distance(viaFeed, viaCamera), 0, 0.5);
        }
    }
}
