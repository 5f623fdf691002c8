using OpenCvSharp;
using Terralume.Platform.Ar;
using Terralume.Vision.Features;
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Tests;

/// <summary>
/// A library holding twins: three of the book's pages, a pale print of one, a copy of it with another title panel, a
/// copy of the second with another animal in one place, and a copy of the third with only a speck more, which no
/// camera can tell from it. Built once for the class, in folders of its own.
/// </summary>
public sealed class TwinLibraryFixture : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "terralume-twin-tests-" + Guid.NewGuid().ToString("N"));

    public TwinLibraryFixture()
    {
        var book = ReferenceImageLibrary.Load(Repo.Assets);
        var (first, second, third) = (book.Find("Triceratops")!, book.Find("Stegosaurus")!, book.Find("Diplodocus")!);
        using var a = Cv2.ImRead(book.PathOf(first), ImreadModes.Color);
        using var b = Cv2.ImRead(book.PathOf(second), ImreadModes.Color);
        using var pale = TwinArt.Pale(a);
        using var titled = TwinArt.Changed(a, 0);
        using var animal = TwinArt.Changed(b, 1);
        using var speck = Cv2.ImRead(book.PathOf(third), ImreadModes.Color);
        Cv2.Circle(speck, new Point(speck.Cols / 2, speck.Rows / 2), 4, new Scalar(30, 30, 30), -1);
        // Only the two pages of the book, then the twins: the same drawing code the bench's twins row uses.
        var two = Path.Combine(_root, "book");
        Directory.CreateDirectory(Path.Combine(two, "pages"));
        foreach (var page in new[] { first, second, third }) File.Copy(book.PathOf(page), Path.Combine(two, "pages", page.Name + ".png"));
        File.WriteAllText(Path.Combine(two, "pages", "library.json"),
            $$"""{"pages": [{"name": "Triceratops", "file": "pages/Triceratops.png", "widthMeters": {{first.WidthMeters}}}, {"name": "Stegosaurus", "file": "pages/Stegosaurus.png", "widthMeters": {{second.WidthMeters}}}, {"name": "Diplodocus", "file": "pages/Diplodocus.png", "widthMeters": {{third.WidthMeters}}}]}""");
        var assets = BenchLibrary.Write(Path.Combine(_root, "twins"), ReferenceImageLibrary.Load(two), 7,
            [("TriceratopsPale", pale, first.WidthMeters), ("TriceratopsTitled", titled, first.WidthMeters), ("StegosaurusAnimal", animal, second.WidthMeters),
             ("DiplodocusSpeck", speck, third.WidthMeters)]);
        Library = ReferenceImageLibrary.Load(assets);
        Index = PageIndex.Build(Library, Path.Combine(_root, "cache"));
        Pictures = Library.Images.ToDictionary(i => i.Name, i => SyntheticPicture.FromLibrary(Library, i));
    }

    public ReferenceImageLibrary Library { get; }
    public PageIndex Index { get; }
    public IReadOnlyDictionary<string, SyntheticPicture> Pictures { get; }

    public int PageOf(string name) => Index.Pages.Select((p, i) => (p, i)).Single(x => x.p.Name == name).i;

    public void Dispose()
    {
        foreach (var p in Pictures.Values) p.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

public sealed class TwinPageTests(TwinLibraryFixture twins) : IClassFixture<TwinLibraryFixture>
{
    [Fact]
    public void PagesOfNearlyTheSameArtAreOneFamilyAndOtherPagesAreNot()
    {
        string[] Family(string name) => twins.Index.Family(twins.PageOf(name)).Select(p => twins.Index.Pages[p].Name).Order().ToArray();
        Assert.Equal(["Triceratops", "TriceratopsPale", "TriceratopsTitled"], Family("TriceratopsPale"));
        Assert.Equal(["Stegosaurus", "StegosaurusAnimal"], Family("Stegosaurus"));
        Assert.Equal(["Diplodocus", "DiplodocusSpeck"], Family("DiplodocusSpeck"));
    }

    /// <summary>Each twin, seen as a webcam sees a page, is named as itself and sure, never as its twin.</summary>
    [Theory]
    [InlineData("Triceratops")]
    [InlineData("TriceratopsPale")]
    [InlineData("TriceratopsTitled")]
    [InlineData("Stegosaurus")]
    [InlineData("StegosaurusAnimal")]
    public void EachTwinIsFoundAsItself(string name)
    {
        using var detector = new PageDetector(twins.Index);
        for (int seed = 0; seed < 4; seed++)
        {
            using var view = Views.Render(twins.Pictures[name], 4100 + seed);
            var found = detector.Detect(view.Image, view.Intrinsics);
            var page = Assert.Single(found);
            Assert.Equal(name, page.Name);
            Assert.Empty(page.LookAlikes);
            Assert.True(Views.CornerError(page.Corners, view.Pictures[0].Corners) < 3, $"seed {seed}: corners off");
        }
    }

    /// <summary>
    /// Telling twins apart on coarse samples: the right one by contrast (a pale print) or by a region (a title); with
    /// that region out of view, or a frame halfway between, the other stays a look-alike; with no twins, nothing to tell.
    /// </summary>
    [Fact]
    public void TwinsAreToldApartWhereTheyDifferAndLeftOpenWhereTheFrameCannotShow()
    {
        var size = new Size(8, 8);
        var picture = new float[64];
        for (int i = 0; i < 64; i++) picture[i] = 60 + (i * 37 % 11) * 18;
        var pale = picture.Select(v => 255 - 0.5f * (255 - v)).ToArray();
        var titled = (float[])picture.Clone();
        for (int i = 0; i < 16; i++) titled[i] = 230 - titled[i] * 0.5f;   // the top two rows differ
        var printed = new[] { picture, pale, titled };
        int[] family = [0, 1, 2];
        float[] Seen(float[] p) => PageSimilarity.Flatten(PageTwins.AsSampled(p, size), Enumerable.Repeat((byte)1, 64).ToArray(), size, saturates: false);
        var all = Enumerable.Repeat((byte)1, 64).ToArray();

        foreach (int shown in family)
        {
            var (best, alike) = PageTwins.Tell(Seen(printed[shown]), all, size, family, p => printed[p]);
            Assert.Equal(shown, best);
            Assert.Empty(alike);
        }

        var bottom = all.Select((_, i) => (byte)(i < 16 ? 0 : 1)).ToArray();
        var hidden = PageTwins.Tell(Seen(titled), bottom, size, [0, 2], p => printed[p]);
        Assert.Single(hidden.Alike);

        var between = Seen(picture).Zip(Seen(pale), (a, b) => 0.5f * (a + b)).ToArray();
        var (_, open) = PageTwins.Tell(between, all, size, [0, 1], p => printed[p]);
        Assert.Single(open);
    }

    /// <summary>
    /// Twins no frame can tell apart: the page is found where it is, with its twin among its look-alikes, and followed
    /// as limited (saying why), so the app opens neither scene rather than perhaps the wrong one.
    /// </summary>
    [Fact]
    public void TwinsThatCannotBeToldApartAreReportedWithTheirAmbiguityAndNotTracked()
    {
        using var detector = new PageDetector(twins.Index);
        using var tracker = new PageTracker(twins.Index);
        using var view = Views.Render(twins.Pictures["DiplodocusSpeck"], 4300);

        var page = Assert.Single(detector.Detect(view.Image, view.Intrinsics));
        Assert.Contains(page.Name, new[] { "Diplodocus", "DiplodocusSpeck" });
        Assert.Equal(page.Name == "Diplodocus" ? "DiplodocusSpeck" : "Diplodocus", Assert.Single(page.LookAlikes));
        Assert.True(Views.CornerError(page.Corners, view.Pictures[0].Corners) < 3);

        TrackerFrame? frame = null;
        for (int i = 0; i < 10; i++) frame = tracker.Process(view.Image, view.Intrinsics, i / 30.0);
        var followed = Assert.Single(frame!.Pages);
        Assert.Equal(TrackingState.Limited, followed.State);
        Assert.StartsWith("looks like ", followed.Reason);
    }

    /// <summary>A followed twin keeps its own name and goes to tracking, so the app opens its scene and not its twin's.</summary>
    [Fact]
    public void AFollowedTwinIsTrackedAsItself()
    {
        using var tracker = new PageTracker(twins.Index);
        using var view = Views.Render(twins.Pictures["StegosaurusAnimal"], 4200);
        TrackerFrame? frame = null;
        for (int i = 0; i < 10; i++) frame = tracker.Process(view.Image, view.Intrinsics, i / 30.0);
        var page = Assert.Single(frame!.Pages);
        Assert.Equal("StegosaurusAnimal", page.Name);
        Assert.Equal(TrackingState.Tracking, page.State);
    }
}
