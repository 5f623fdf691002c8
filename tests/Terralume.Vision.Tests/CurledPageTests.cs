using System.Numerics;
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Tests;

/// <summary>Paper that does not lie flat: the corners and the pose are the paper's, not those of a plane through its middle.</summary>
[Collection("library")]
public sealed class CurledPageTests(LibraryFixture library) : IDisposable
{
    readonly PageDetector _bent = new(library.Index);
    readonly PageDetector _plane = new(library.Index, new DetectorSettings { FitBend = false });

    public void Dispose()
    {
        _bent.Dispose();
        _plane.Dispose();
    }

    // A sagging page, one with its outer edge lifted, one dipping to the spine, and all three at once.
    public static TheoryData<string, float, float, float, int> Curls => new()
    {
        { "Triceratops", 0.022f, 0, 0, 3 },
        { "Stegosaurus", 0.008f, 0.02f, 0, 11 },
        { "Velociraptor", 0.01f, 0, 0.015f, 5 },
        { "Pteranodon", 0.018f, 0.015f, 0.01f, 8 },
    };

    (SyntheticView View, Vector3 Middle) Curled(string name, Curl curl, int seed)
    {
        var picture = library.Pictures[name];
        var (position, rotation) = ViewGenerator.SamplePose(new Random(seed), picture, Views.Camera, Views.ModerateRange);
        var surface = new PageSurface(picture.WidthMeters, picture.HeightMeters, curl);
        var view = ViewGenerator.Render(Views.Moderate with { Seed = seed }, new PicturePlacement(picture, position, rotation, Effects: new PageEffects { Curl = curl }));
        return (view, position + Vector3.Transform(surface.Point(0.5f, 0.5f), rotation));
    }

    static double Share(IReadOnlyList<Vector2> found, IReadOnlyList<Vector2> truth) =>
        Enumerable.Range(0, 4).Average(i => Vector2.Distance(found[i], truth[i])) / Vector2.Distance(truth[0], truth[2]);

    [Theory]
    [MemberData(nameof(Curls))]
    public void A_curled_page_is_found_with_the_papers_corners_and_its_middle_on_the_paper(string name, float sag, float lift, float dip, int seed)
    {
        var (view, middle) = Curled(name, new Curl(sag, lift, dip), seed);
        using var _ = view;
        var truth = view.Pictures[0];

        var bent = Assert.Single(_bent.Detect(view.Image, view.Intrinsics));
        var plane = Assert.Single(_plane.Detect(view.Image, view.Intrinsics));

        // On these views the plane's corners are 0.6-4 % of the diagonal off and its middle up to 11 mm.
        Assert.True(bent.Bent);
        Assert.InRange(Share(bent.Corners, truth.Corners), 0, Share(plane.Corners, truth.Corners) / 2);
        Assert.InRange(Vector3.Distance(bent.Position, middle), 0, 0.0015);
    }

    [Fact]
    public void A_flat_page_keeps_its_planes_corners()
    {
        foreach (var (name, seed) in new[] { ("Triceratops", 3), ("Stegosaurus", 11), ("Brachiosaurus", 2) })
        {
            using var view = Views.Render(library.Pictures[name], seed);
            var bent = Assert.Single(_bent.Detect(view.Image, view.Intrinsics));
            var plane = Assert.Single(_plane.Detect(view.Image, view.Intrinsics));
            Assert.False(bent.Bent, name);
            Assert.Equal(plane.Corners, bent.Corners);
        }
    }

    [Fact]
    public void A_followed_curled_page_keeps_the_papers_corners_and_middle()
    {
        var (view, middle) = Curled("Stegosaurus", new Curl(0.015f, 0.015f, 0.01f), 4);
        using var _ = view;
        PageTrack Follow(DetectorSettings settings)
        {
            using var tracker = new PageTracker(library.Index, detector: settings);
            PageTrack? page = null;
            // Past a re-anchoring, which measures the bend afresh.
            for (int frame = 0; frame < 10; frame++) page = Assert.Single(tracker.Process(view.Image, view.Intrinsics, frame / 30.0).Pages);
            return page!;
        }
        var bent = Follow(new DetectorSettings());
        var plane = Follow(new DetectorSettings { FitBend = false });
        // The plane's: corners 4 % of the diagonal off, the middle 1.7 mm; the paper's 0.4 % and 0.5 mm.
        Assert.InRange(Share(bent.Corners, view.Pictures[0].Corners), 0, Share(plane.Corners, view.Pictures[0].Corners) / 4);
        Assert.InRange(Vector3.Distance(bent.Position, middle), 0, 0.0012);
    }
}
