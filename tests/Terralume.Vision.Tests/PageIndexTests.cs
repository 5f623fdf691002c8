/*
 * Builds the page index repeatedly over one small library and checks when features are read from
 * the cache folder and when they are computed again. The constructor writes the pictures and their
 * library.json to a temporary folder, and Dispose deletes it. LoadedFromCache tells the two paths
 * apart, and CacheProblems lists what went wrong with the cache without stopping the build.
 */
using System.Security.Cryptography;
using Terralume.Platform.Ar;
using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

/// <summary>The feature cache, on a small library of three of the book's pages copied to a folder of the test's own.</summary>
public sealed class PageIndexTests : IDisposable
{
    /// <summary>
    /// The order counts: it becomes the order of the library's images, and a test below takes
    /// Images[2] to be Pteranodon.
    /// </summary>
    static readonly string[] Names = ["Triceratops", "Diplodocus", "Pteranodon"];
    readonly string _root = Path.Combine(Path.GetTempPath(), "terralume-index-" + Guid.NewGuid().ToString("N"));
    readonly string _cache;
    readonly ReferenceImageLibrary _library;

    public PageIndexTests()
    {
        var pages = Path.Combine(_root, "assets", "pages");
        Directory.CreateDirectory(pages);
        foreach (var name in Names) File.Copy(Path.Combine(Repo.Assets, "pages", name + ".png"), Path.Combine(pages, name + ".png"));
        File.WriteAllText(Path.Combine(pages, "library.json"),
            "{ \"pages\": [" + string.Join(",", Names.Select(n => $"{{ \"name\": \"{n}\", \"file\": \"pages/{n}.png\", \"widthMeters\": 0.21 }}")) + "] }");
        _library = ReferenceImageLibrary.Load(Path.Combine(_root, "assets"));
        // The folder is named but not created, so the first build has to make it.
        _cache = Path.Combine(_root, "cache");
    }

    [Fact]
    public void FeaturesAreCachedUnderTheImagesHashAndReadBackNextTime()
    {
        var first = PageIndex.Build(_library, _cache);
        var second = PageIndex.Build(_library, _cache);

        Assert.Equal(0, first.LoadedFromCache);
        Assert.Equal(Names.Length, second.LoadedFromCache);
        Assert.Equal(first.Pages.Select(p => p.FeatureCount), second.Pages.Select(p => p.FeatureCount));
        for (int i = 0; i < Names.Length; i++) Assert.Equal(first.FeaturesOf(i).Shapes, second.FeaturesOf(i).Shapes);
        var s = first.Settings;
        var most = s.ReferenceFeatures + s.TiltedViews.Sum(t => t.Directions * t.Features);   // its own and its tilted views'
        Assert.All(first.Pages, p => Assert.InRange(p.FeatureCount, 500, most));
        var key = first.Settings.CacheKey;
        // A cache file is named by the lowercase SHA-256 of the picture file's bytes plus the
        // settings' key, so a changed picture or changed settings lead to another file.
        var expected = _library.Images.Select(i => $"{Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(_library.PathOf(i))))}.{key}.feat");
        Assert.Equal(expected.Order(), Directory.GetFiles(_cache).Select(Path.GetFileName).Order());
        Assert.Empty(first.CacheProblems);
    }

    [Fact]
    public void DamagedCacheFilesAreRecomputedAndRewritten()
    {
        PageIndex.Build(_library, _cache);
        var files = Directory.GetFiles(_cache).Order().ToArray();
        // Holds the whole, undamaged file despite its name; its length is compared with the
        // rewritten file's at the end.
        var truncated = File.ReadAllBytes(files[0]);
        File.WriteAllBytes(files[0], truncated[..(truncated.Length / 2)]);
        File.WriteAllText(files[1], "not a feature file");

        var rebuilt = PageIndex.Build(_library, _cache);
        var again = PageIndex.Build(_library, _cache);

        // Two of the three files were damaged, so one page still comes from the cache.
        Assert.Equal(Names.Length - 2, rebuilt.LoadedFromCache);
        Assert.Equal(Names.Length, again.LoadedFromCache);
        Assert.Equal(truncated.Length, new FileInfo(files[0]).Length);
    }

    [Fact]
    public void OtherFeatureSettingsDoNotReadTheCache()
    {
        PageIndex.Build(_library, _cache);

        var fewer = PageIndex.Build(_library, _cache, new FeatureSettings { ReferenceFeatures = 300, TiltedViews = [] });

        Assert.Equal(0, fewer.LoadedFromCache);
        // With the default settings each page has at least 500 features, so counts of 300 or less
        // cannot be the cached ones.
        Assert.All(fewer.Pages, p => Assert.InRange(p.FeatureCount, 1, 300));
    }

    [Fact]
    public void ACacheThatCannotBeWrittenIsReportedAndTheIndexStillWorks()
    {
        Directory.CreateDirectory(_root);
        var blocked = Path.Combine(_root, "a-file");
        File.WriteAllText(blocked, "in the way");

        // An ordinary file stands where the cache folder should be, so nothing can be stored
        // there. One problem per page is expected, and detection must still work from the features
        // in memory.
        var index = PageIndex.Build(_library, blocked);

        Assert.Equal(Names.Length, index.CacheProblems.Count);
        Assert.True(index.DescriptorCount > 1000);
        using var detector = new PageDetector(index);
        using var picture = Synthetic.SyntheticPicture.FromLibrary(_library, _library.Images[2]);
        using var view = Views.Render(picture, seed: 2);
        Assert.Equal("Pteranodon", Assert.Single(detector.Detect(view.Image, view.FieldOfViewY)).Name);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, must
        // not fail the test. The GUID in its name keeps leftovers away from later runs.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
