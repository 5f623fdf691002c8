/*
 * Runs the page detector on rendered views whose true poses and corners are known, and compares
 * what it reports with that truth. The pictures and the page index come from the shared library
 * fixture, while poses and clutter come from fixed seeds, so a failing case can be repeated.
 * Results are checked by page name and, where placement matters, by corners in pixels, rotation in
 * degrees and position in metres. Camera space has the camera at the origin looking along +Z, and
 * a page's +Y points out of its paper.
 */
using System.Numerics;
using OpenCvSharp;
using Rotations = Terralume.Platform.Maths.Rotations;
using Terralume.Vision.Synthetic;

namespace Terralume.Vision.Tests;

[Collection("library")]
public sealed class PageDetectorTests(LibraryFixture library) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no detector state carries
    /// over from one case to the next; the index behind it is shared.
    /// </summary>
    readonly PageDetector _detector = new(library.Index);

    /// <summary>
    /// Member data must be static and is read without the fixture, so the names are loaded from the
    /// assets here instead of taken from library.Pictures.
    /// </summary>
    public static TheoryData<string> PageNames => new(Terralume.Platform.Ar.ReferenceImageLibrary.Load(Repo.Assets).Images.Select(i => i.Name));

    [Theory]
    [MemberData(nameof(PageNames))]
    public void EveryPageIsFoundWhereItIs(string name)
    {
        int seed = name.Sum(c => c);   // differs per page, same on every run (string hashes are not)
        using var view = Views.Render(library.Pictures[name], seed);
        var truth = view.Pictures[0];

        var found = _detector.Detect(view.Image, view.FieldOfViewY);

        var page = Assert.Single(found);
        Assert.Equal(name, page.Name);
        // Measured over 300 such views: corners within 0.7 px, rotation within 0.4 degrees.
        Assert.InRange(Views.CornerError(page.Corners, truth.Corners), 0, 1.5);
        Assert.InRange(Views.AngleBetween(page.Rotation, truth.Rotation), 0, 1.0);
        // The allowance grows with distance, 1% of it: a page 0.7 m away may be off by 7 mm.
        Assert.InRange(Vector3.Distance(page.Position, truth.Position), 0, 0.01 * truth.Position.Length());
    }

    [Fact]
    public void NothingIsFoundWithoutABookPage()
    {
        // Finds are gathered over all twenty views before the assertion, so one failing run lists
        // each seed and the page wrongly named there.
        var falseFinds = new List<string>();
        for (int seed = 0; seed < 20; seed++)
        {
            // Even seeds: a cluttered desk only. Odd: a drawn page in the book's style that the book does not have.
            using var decoy = seed % 2 == 1 ? SyntheticPicture.Decoy(seed) : null;
            // Stays empty for even seeds, and the view is then rendered with no picture in it.
            var placements = new List<PicturePlacement>();
            if (decoy is not null)
            {
                var (position, rotation) = ViewGenerator.SamplePose(new Random(seed), decoy, Views.Camera, Views.ModerateRange);
                placements.Add(new PicturePlacement(decoy, position, rotation));
            }
            using var view = ViewGenerator.Render(Views.Moderate with { Seed = 500 + seed }, placements);
            falseFinds.AddRange(_detector.Detect(view.Image, view.FieldOfViewY).Select(d => $"seed {seed}: {d.Name}"));
        }
        Assert.Empty(falseFinds);
    }

    [Fact]
    public void TwoPagesInOneFrameAreBothFound()
    {
        var left = library.Pictures["Stegosaurus"];
        var right = library.Pictures["Velociraptor"];
        // A quarter turn about X takes the page's +Y to -Z, which is straight back at the camera.
        var faceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // Concatenate applies its first argument first: the page spins about its own normal, is
        // then stood up to face the camera, and last tilts about the camera's X axis. In another
        // order the spin would no longer stay within the page's plane.
        Quaternion Turned(float spin, float tilt) => Quaternion.Concatenate(
            Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * Rotations.Deg2Rad), faceOn),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * Rotations.Deg2Rad));
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 7 },
            new PicturePlacement(left, new Vector3(-0.12f, 0.01f, 0.7f), Turned(8, 20)),
            new PicturePlacement(right, new Vector3(0.12f, -0.01f, 0.7f), Turned(190, 15)));

        var found = _detector.Detect(view.Image, view.FieldOfViewY);

        // Sorted, because the order of the finds is not part of what is tested. Comparing the
        // whole list also fails on a third or a doubled find, so Single below has exactly one
        // match.
        Assert.Equal(["Stegosaurus", "Velociraptor"], found.Select(f => f.Name).Order());
        foreach (var truth in view.Pictures)
        {
            var page = found.Single(f => f.Name == truth.Name);
            Assert.InRange(Views.CornerError(page.Corners, truth.Corners), 0, 1.5);
            Assert.InRange(Views.AngleBetween(page.Rotation, truth.Rotation), 0, 1.0);
        }
    }

    /// <summary>
    /// The camera looks down at a page lying face up on the desk, as a phone held over the book does. Seen from the
    /// camera, the page's +Y (out of the paper) must point back at the camera, and put back into the world through
    /// the camera's pose, the page must lie flat, face up, where it was put.
    /// </summary>
    [Fact]
    public void APageFaceUpBelowACameraTiltedDownFacesTheCamera()
    {
        var pageWorld = new Vector3(0.05f, 0.75f, 0.1f);
        var pageTurn = Rotations.FromEuler(0, 30, 0);   // face up, turned about the vertical
        var cameraTurn = Rotations.FromEuler(55, -15, 0);   // pitched down 55 degrees, headed a little left
        // The camera is set back 0.45 m from the page along its own line of sight, so in camera
        // space the page's centre comes out at (0, 0, 0.45), in the middle of the view.
        var cameraWorld = pageWorld - Vector3.Transform(Vector3.UnitZ, cameraTurn) * 0.45f;
        var toCamera = Quaternion.Inverse(cameraTurn);
        var position = Vector3.Transform(pageWorld - cameraWorld, toCamera);
        // The page's own turn comes first, then the step from world to camera. The check below
        // undoes this by concatenating cameraTurn after the detected rotation.
        var rotation = Quaternion.Concatenate(pageTurn, toCamera);
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 3 }, new PicturePlacement(library.Pictures["Triceratops"], position, rotation));

        var page = Assert.Single(_detector.Detect(view.Image, view.FieldOfViewY));

        // With the camera pitched down 55 degrees over a flat page, the true value is sin 55,
        // about 0.82. A normal pointing into the desk would give a negative one.
        Assert.True(Vector3.Dot(page.Normal, Vector3.Normalize(-page.Position)) > 0.5f, $"normal {page.Normal} does not face the camera from {page.Position}");
        var worldTurn = Quaternion.Concatenate(page.Rotation, cameraTurn);
        var worldPlace = cameraWorld + Vector3.Transform(page.Position, cameraTurn);
        // A cosine of 0.9998 allows about 1.1 degrees of lean. It says nothing of the turn about
        // the vertical, which the angle to pageTurn covers next.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, worldTurn), Vector3.UnitY) > 0.9998f, "the page does not lie face up");
        Assert.InRange(Views.AngleBetween(worldTurn, pageTurn), 0, 1.0);
        Assert.InRange(Vector3.Distance(worldPlace, pageWorld), 0, 0.003);
    }

    [Fact]
    public void APartlyCoveredPageIsStillFound()
    {
        using var view = Views.Render(library.Pictures["Brachiosaurus"], seed: 11, occlusion: 0.2f);

        var page = Assert.Single(_detector.Detect(view.Image, view.FieldOfViewY));

        Assert.Equal("Brachiosaurus", page.Name);
        // The corners under the cover are extrapolated from the rest of the page.
        Assert.InRange(Views.CornerError(page.Corners, view.Pictures[0].Corners), 0, 4);
    }

    /// <summary>
    /// The first four rows have a shadow without glare, the fifth glare without a shadow, and the
    /// last both at once.
    /// </summary>
    public static TheoryData<string, float, float, float> LightFaults => new()
    {
        // page, shadow's light, shadow's share of the page, glare's radius
        { "Triceratops", 0.3f, 0.4f, 0f },
        { "Liopleurodon", 0.35f, 0.5f, 0f },
        { "Diplodocus", 0.3f, 0.3f, 0f },
        { "Stegosaurus", 0.45f, 0.45f, 0f },
        { "Brachiosaurus", 0f, 0f, 0.3f },
        { "Velociraptor", 0.4f, 0.3f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(LightFaults))]
    public void APageUnderAHardShadowOrAGlareSpotIsFoundWhereItIs(string name, float light, float share, float glare)
    {
        var picture = library.Pictures[name];
        int seed = name.Sum(c => c);
        var (position, rotation) = ViewGenerator.SamplePose(new Random(seed), picture, Views.Camera, Views.ModerateRange);
        var effects = new PageEffects { ShadowLight = light, ShadowShare = share, GlareRadius = glare };
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = seed }, new PicturePlacement(picture, position, rotation, Effects: effects));

        var page = Assert.Single(_detector.Detect(view.Image, view.FieldOfViewY));

        Assert.Equal(name, page.Name);
        Assert.InRange(Views.CornerError(page.Corners, view.Pictures[0].Corners), 0, 1.5);
    }

    [Fact]
    public void AnExcludedOutlineIsNotSearched()
    {
        var faceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 9 },
            new PicturePlacement(library.Pictures["Ankylosaurus"], new Vector3(-0.12f, 0, 0.7f), faceOn),
            new PicturePlacement(library.Pictures["Plateosaurus"], new Vector3(0.12f, 0, 0.7f), faceOn));
        var camera = CameraIntrinsics.FromFieldOfView(view.FieldOfViewY, view.Image.Cols, view.Image.Rows);

        // The true outline of the first picture, Ankylosaurus, is passed as already taken. Both
        // pages lie face-on at the same distance, so the exclusion is what should keep the first
        // one out of the result.
        var found = _detector.Detect(view.Image, camera, [view.Pictures[0].Corners]);

        var page = Assert.Single(found);
        Assert.Equal("Plateosaurus", page.Name);
    }

    /// <summary>
    /// One conversion gives a single channel and the other four, so together with the BGR views of
    /// the other tests all three layouts are covered.
    /// </summary>
    [Theory]
    [InlineData(ColorConversionCodes.BGR2GRAY)]
    [InlineData(ColorConversionCodes.BGR2BGRA)]
    public void GreyAndBgraFramesWorkLikeBgr(ColorConversionCodes conversion)
    {
        using var view = Views.Render(library.Pictures["Pteranodon"], seed: 5);
        using var frame = new Mat();
        Cv2.CvtColor(view.Image, frame, conversion);

        var page = Assert.Single(_detector.Detect(frame, view.FieldOfViewY));

        Assert.Equal("Pteranodon", page.Name);
        Assert.InRange(Views.CornerError(page.Corners, view.Pictures[0].Corners), 0, 1.5);
    }

    [Fact]
    public void FramesItCannotReadAreRefused()
    {
        using var floats = new Mat(480, 640, MatType.CV_32FC1, new Scalar(0));
        using var twoChannels = new Mat(480, 640, MatType.CV_8UC2, new Scalar(0));
        using var empty = new Mat();
        using var bgr = new Mat(480, 640, MatType.CV_8UC3, new Scalar(0));

        Assert.Throws<ArgumentException>(() => _detector.Detect(floats, 50f));
        Assert.Throws<ArgumentException>(() => _detector.Detect(twoChannels, 50f));
        Assert.Throws<ArgumentException>(() => _detector.Detect(empty, 50f));
        // This frame has a readable format, so what must be refused is the mismatch: intrinsics
        // made for 1280 x 720 with an image of 640 x 480.
        Assert.Throws<ArgumentException>(() => _detector.Detect(bgr, CameraIntrinsics.FromFieldOfView(50f, 1280, 720)));
    }

    public void Dispose() => _detector.Dispose();
}
