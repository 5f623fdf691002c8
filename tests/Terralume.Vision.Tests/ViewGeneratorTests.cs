/*
 * Checks the synthetic view generator against geometry worked out independently, since other tests
 * take its corners and shares as the truth. One group renders frames and compares pixels: where a
 * page lands, whether a seed repeats a frame, and how much of the page an occluder, fingers,
 * shadow or glare changes. The other group needs no pixels and tests the curled surface, the
 * clipping of outlines to the frame and the sampled poses. The pixel tests for covers and glare
 * render the same placement twice, with and without the effect, so the difference between the
 * frames is the effect itself.
 */
using System.Numerics;
using OpenCvSharp;
using Terralume.Vision.Synthetic;

namespace Terralume.Vision.Tests;

[Collection("library")]
public sealed class ViewGeneratorTests(LibraryFixture library)
{
    // 90 degrees vertically on 640x480: the focal length is 240 px, so a 0.297 m tall page 0.297 m away spans 240 px.
    static readonly CameraIntrinsics Wide = CameraIntrinsics.FromFieldOfView(90f, 640, 480);
    /// <summary>
    /// A page lies in its own XZ plane with Y as its normal. Turning it by -90 degrees about X
    /// points that normal along -Z, back at the camera, which looks along +Z.
    /// </summary>
    static readonly Quaternion FaceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
    static readonly ViewOptions Clean = new() { FieldOfViewY = 90f, Seed = 1 };

    [Fact]
    public void AFaceOnPageLandsWhereItsTruthSaysTheRightWayUp()
    {
        var picture = library.Pictures["Gigantosaurus"];
        using var view = ViewGenerator.Render(Clean, new PicturePlacement(picture, new Vector3(0, 0, 0.297f), FaceOn));

        // Worked out by hand: 240 px per metre at 1 m, so half the page's width (0.105 m) at 0.297 m is 84.85 px
        // and half its height (0.14852 m, from the 1240x1754 picture) is 120.02 px.
        float halfWidth = 240f * 0.105f / 0.297f, halfHeight = 240f * 0.21f * 1754 / 1240 / 2 / 0.297f;
        // With pixel centres on whole numbers, the middle of 640x480 is (639 / 2, 479 / 2) =
        // (319.5, 239.5), so the left edge falls at 319.5 - 84.85 = 234.65. The corners run from
        // top left clockwise, the order the generator uses.
        float left = 319.5f - halfWidth, right = 319.5f + halfWidth, top = 239.5f - halfHeight, bottom = 239.5f + halfHeight;
        Vector2[] expected = [new(left, top), new(right, top), new(right, bottom), new(left, bottom)];
        Assert.InRange(Views.CornerError(view.Pictures[0].Corners, expected), 0, 1e-3);

        // The frame inside the outline shows the picture as printed, not turned or mirrored.
        double straight = PictureDifference(view.Image, picture.Image, expected, turned: false);
        double turned = PictureDifference(view.Image, picture.Image, expected, turned: true);
        Assert.True(straight < 12, $"mean difference {straight:F1} against the page as printed");
        // A symmetrical or very even picture could pass the first check even when turned, so the
        // turned fit must be at least three times worse.
        Assert.True(turned > 3 * straight, $"the page turned half round fits about as well ({turned:F1} against {straight:F1})");
    }

    [Fact]
    public void TheSameSeedDrawsTheSameFrame()
    {
        var picture = library.Pictures["Liopleurodon"];
        var placement = new PicturePlacement(picture, new Vector3(0.02f, 0, 0.5f), FaceOn, Occlusion: 0.2f);
        // These options must contain something drawn from the seed, or the third frame could not
        // differ from the first two.
        var options = Views.Moderate with { Seed = 9 };

        using var a = ViewGenerator.Render(options, placement);
        using var b = ViewGenerator.Render(options, placement);
        using var c = ViewGenerator.Render(options with { Seed = 10 }, placement);

        Assert.Equal(0, Differing(a.Image, b.Image));
        // Guards the check above: if the seed were ignored, equal frames would prove nothing.
        Assert.True(Differing(a.Image, c.Image) > 10000);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void AnOccluderCoversTheShareAskedFor(float share)
    {
        var picture = library.Pictures["Ankylosaurus"];
        var at = new Vector3(0, 0, 0.35f);
        using var open = ViewGenerator.Render(Clean, new PicturePlacement(picture, at, FaceOn));
        using var covered = ViewGenerator.Render(Clean, new PicturePlacement(picture, at, FaceOn, share));

        using var inside = new Mat(480, 640, MatType.CV_8UC1, new Scalar(0));
        // The outline comes from the uncovered view, and its filled area is the whole that the
        // share is measured against.
        Cv2.FillPoly(inside, [open.Pictures[0].Corners.Select(c => new Point(c.X, c.Y))], new Scalar(255));
        using var changed = new Mat();
        Cv2.Absdiff(open.Image, covered.Image, changed);
        using var grey = changed.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var mask = new Mat();
        // A pixel counts as covered when its grey difference is above 20.
        Cv2.Threshold(grey, mask, 20, 255, ThresholdTypes.Binary);
        // The cover may reach past the page, and only its part on the page belongs to the share.
        Cv2.BitwiseAnd(mask, inside, mask);

        double measured = (double)Cv2.CountNonZero(mask) / Cv2.CountNonZero(inside);
        // A plain cover matches a few page pixels by chance, so slightly less than the share shows as changed.
        Assert.InRange(measured, share - 0.05, share + 0.02);
        // The view's truth must also carry the share exactly as it was asked for.
        Assert.Equal(share, covered.Pictures[0].Occlusion);
    }

    [Theory]
    [InlineData("fingers", 0.12f)]
    [InlineData("fingers", 0.3f)]
    [InlineData("shadow", 0.25f)]
    [InlineData("shadow", 0.45f)]
    public void FingersAndShadowsCoverTheShareAskedFor(string kind, float share)
    {
        var picture = library.Pictures["Stegosaurus"];
        var at = new Vector3(0.01f, 0, 0.38f);
        // Only one effect is set at a time, so the changed pixels belong to that effect alone.
        var effects = kind == "fingers" ? new PageEffects { FingerShare = share } : new PageEffects { ShadowShare = share, ShadowLight = 0.35f };
        using var open = ViewGenerator.Render(Clean, new PicturePlacement(picture, at, FaceOn));
        using var covered = ViewGenerator.Render(Clean, new PicturePlacement(picture, at, FaceOn, Effects: effects));

        using var inside = new Mat(480, 640, MatType.CV_8UC1, new Scalar(0));
        Cv2.FillPoly(inside, [open.Pictures[0].Corners.Select(c => new Point(c.X, c.Y))], new Scalar(255));
        using var changed = new Mat();
        Cv2.Absdiff(open.Image, covered.Image, changed);
        using var grey = changed.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var mask = new Mat();
        // The cut is lower than for the plain cover, so that weaker changes count too: a
        // difference of 13 is in, 12 is not.
        Cv2.Threshold(grey, mask, 12, 255, ThresholdTypes.Binary);
        Cv2.BitwiseAnd(mask, inside, mask);

        // Skin and shadow both leave a few of the page's own pixels alike by chance (dark ink stays dark in shadow).
        double measured = (double)Cv2.CountNonZero(mask) / Cv2.CountNonZero(inside);
        // For a share of 0.3 this accepts 0.23 to 0.34, with more room below because unchanged
        // pixels lower the count.
        Assert.InRange(measured, share - 0.07, share + 0.04);
    }

    [Fact]
    public void GlareWashesOutASpotOnThePageOnly()
    {
        var picture = library.Pictures["Triceratops"];
        var at = new Vector3(0, 0, 0.4f);
        using var open = ViewGenerator.Render(Clean, new PicturePlacement(picture, at, FaceOn));
        using var glared = ViewGenerator.Render(Clean, new PicturePlacement(picture, at, FaceOn, Effects: new PageEffects { GlareRadius = 0.25f }));

        using var grey = glared.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var white = new Mat();
        Cv2.Threshold(grey, white, 250, 255, ThresholdTypes.Binary);
        using var before = open.Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var whiteBefore = new Mat();
        // Pixels already this bright without glare are counted too, so that white paper is not
        // taken for the spot.
        Cv2.Threshold(before, whiteBefore, 250, 255, ThresholdTypes.Binary);
        // The box spans each pixel above 250 in the whole frame, so one such pixel beyond the page
        // would stretch it and fail the test.
        var spot = Cv2.BoundingRect(white);
        var page = Cv2.BoundingRect(open.Pictures[0].Corners.Select(c => new Point(c.X, c.Y)));

        Assert.True(Cv2.CountNonZero(white) > Cv2.CountNonZero(whiteBefore) + 500, "no saturated spot");
        // The intersection equals the spot only if the spot lies wholly within the page's box, and
        // for a face-on page that box is its outline.
        Assert.True((spot & page) == spot, $"the spot {spot} reaches outside the page {page}");
    }

    [Theory]
    [InlineData(0.010f, 0f, 0f, 0.010f, 0.010f)]
    [InlineData(-0.025f, 0.02f, 0.015f, -0.025f, -0.015f)]   // steep at the lifted edge: the bow comes out a little less
    public void CurledPaperKeepsItsPrintedWidthAlongTheCurve(float sag, float lift, float dip, float bowFrom, float bowTo)
    {
        var surface = new PageSurface(0.21f, 0.297f, new Curl(sag, lift, dip));

        // Adds up 1000 short chords across the middle of the page, which come very close to the
        // length of the curve; paper bends but does not stretch, so this must stay 0.21 m.
        double length = 0;
        for (int i = 0; i < 1000; i++) length += Vector3.Distance(surface.Point(i / 1000f, 0.5f), surface.Point((i + 1) / 1000f, 0.5f));

        Assert.InRange(length, 0.21 - 2e-4, 0.21 + 2e-4);
        // The bow is the height of the middle over the mean of the two side edges. Lift and dip
        // shift that mean by (lift - dip) / 2, which is added back: for 0.02 and 0.015 that is
        // 0.0025 m.
        double bow = surface.Point(0.5f, 0.5f).Y - (surface.Point(0, 0.5f).Y + surface.Point(1, 0.5f).Y) / 2 + lift / 2 - dip / 2;
        Assert.InRange(bow, bowFrom - 1e-4, bowTo + 1e-4);
        // The bow pulls the side edges in: the corners are nearer each other than the flat page's.
        Assert.True(surface.Point(1, 1).X - surface.Point(0, 1).X < 0.21f - 0.0005f);
    }

    [Theory]
    [InlineData(100, 100, 200, 200, 1.0)]     // wholly inside
    [InlineData(-100, 100, 100, 200, 0.5)]    // half over the left edge
    [InlineData(540, 380, 740, 580, 0.25)]    // a quarter in the bottom-right corner
    [InlineData(700, 100, 800, 200, 0.0)]     // wholly outside
    public void ShareInFrameClipsTheOutlineToTheFrame(float x0, float y0, float x1, float y1, double share)
    {
        // For the corner case, 100 by 100 of the 200 by 200 px stay in the frame: 10000 / 40000 =
        // 0.25.
        Vector2[] square = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        Assert.Equal(share, Polygons.ShareInFrame(square, 640, 480), 6);
    }

    [Fact]
    public void PartialPosesShowTheShareAsked()
    {
        var picture = library.Pictures["Pteranodon"];
        // One generator runs through the loop, so the 30 poses differ yet are the same on each
        // run.
        var rng = new Random(3);
        for (int i = 0; i < 30; i++)
        {
            var (position, rotation) = ViewGenerator.SamplePartialPose(rng, picture, Views.Camera, new PoseRange(0, 45, 0.5f, 0.9f), 0.5f, 0.8f);
            // The share is worked out again from the projected corners, not taken from the
            // sampler.
            double share = Polygons.ShareInFrame(ViewGenerator.Project(Views.Camera, picture, position, rotation), 640, 480);
            Assert.InRange(share, 0.5, 0.8);
        }
    }

    [Fact]
    public void APictureReachingBehindTheCameraIsRefused()
    {
        // Concatenate applies FaceOn first, leaving -1.571 + 1.2 = -0.371 rad about X. The page's
        // half height of 0.1485 m then reaches 0.1485 * cos(0.371) = 0.138 m along the view, more
        // than the 0.1 m distance, so one edge lies behind the camera and cannot be projected.
        var tilted = Quaternion.Concatenate(FaceOn, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f));
        Assert.Throws<ArgumentException>(() => ViewGenerator.Render(Clean, new PicturePlacement(library.Pictures["Gigantosaurus"], new Vector3(0, 0, 0.1f), tilted)));
    }

    [Fact]
    public void SampledPosesShowTheWholePageAtTheSizeAsked()
    {
        var picture = library.Pictures["Diplodocus"];
        var range = new PoseRange(MinTilt: 10, MaxTilt: 50, MinSize: 0.4f, MaxSize: 0.6f, Margin: 8);
        var rng = new Random(1);
        for (int i = 0; i < 50; i++)
        {
            var (position, rotation) = ViewGenerator.SamplePose(rng, picture, Views.Camera, range);
            var corners = ViewGenerator.Project(Views.Camera, picture, position, rotation);
            // The last pixel is 639 across and 479 down, so a margin of 8 leaves 8 to 631 and 8 to
            // 471.
            Assert.All(corners, c => Assert.True(c.X >= 8 && c.Y >= 8 && c.X <= 631 && c.Y <= 471, $"corner {c} outside the margin"));
            // The tilt is the angle between the page's turned normal and the direction back to the
            // camera: 0 for FaceOn, 90 for a page seen edge on.
            double tilt = Math.Acos(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rotation), -Vector3.UnitZ)) * 180 / Math.PI;
            Assert.InRange(tilt, 10 - 1e-3, 50 + 1e-3);
        }
    }

    /// <summary>Mean absolute grey difference between the frame and the picture over a grid inside the outline.</summary>
    static double PictureDifference(Mat frame, Mat picture, Vector2[] corners, bool turned)
    {
        using var frameGrey = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var pictureGrey = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var soft = new Mat();
        // The picture has several pixels for each pixel of the frame, about 1240 / 170 = 7 here,
        // so it is softened before single samples are compared. The zero size lets OpenCV choose
        // the kernel from the sigma.
        Cv2.GaussianBlur(pictureGrey, soft, new Size(0, 0), 4);
        double sum = 0;
        int n = 0;
        // Takes 19 by 19 = 361 points and keeps off the border, where a rounding step could land
        // on the background.
        for (int j = 1; j < 20; j++)
            for (int i = 1; i < 20; i++)
            {
                double u = i / 20.0, v = j / 20.0;
                // Interpolates along the top and left edges only, so the outline must be an
                // upright rectangle with its corners in order from top left.
                int fx = (int)Math.Round(corners[0].X + u * (corners[1].X - corners[0].X));
                int fy = (int)Math.Round(corners[0].Y + v * (corners[3].Y - corners[0].Y));
                // A half turn flips both directions: the point (0.25, 0.1) is compared with (0.75,
                // 0.9) of the picture.
                double pu = turned ? 1 - u : u, pv = turned ? 1 - v : v;
                int px = (int)(pu * picture.Cols), py = (int)(pv * picture.Rows);
                sum += Math.Abs(frameGrey.At<byte>(fy, fx) - soft.At<byte>(py, px));
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Counts the pixels that differ between two frames of equal size and type. The difference is
    /// made grey first because CountNonZero takes a single channel.
    /// </summary>
    static int Differing(Mat a, Mat b)
    {
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        using var grey = diff.CvtColor(ColorConversionCodes.BGR2GRAY);
        return Cv2.CountNonZero(grey);
    }
}
