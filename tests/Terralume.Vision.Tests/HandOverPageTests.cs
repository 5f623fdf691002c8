using Terralume.Vision.Synthetic;

namespace Terralume.Vision.Tests;

[Collection("library")]
public sealed class HandOverPageTests(LibraryFixture library)
{
    /// <summary>
    /// A dark page (Diplodocus) with a hand over the part where its strongest corners are: the pixel-level alignment
    /// loses nearly all of those it follows first, and must follow the page's weaker corners elsewhere rather than
    /// turn the page down as not lining up. The view is one the benchmark's tuning seeds drew (seed 3's fingers).
    /// </summary>
    [Fact]
    public void ADarkPageWhoseStrongestCornersAreUnderAHandIsFoundWhereItIs()
    {
        using var detector = new PageDetector(library.Index);
        var fingers = ConditionViews.All.Single(c => c.Name == "fingers");
        using var view = fingers.Draw(new ConditionViews.Context(library.Library.Images.Select(i => library.Pictures[i.Name]).ToList(), Views.Camera), 36480075);
        var truth = Assert.Single(view.Required);
        Assert.Equal("Diplodocus", truth.Name);

        var found = detector.Detect(view.View.Image, view.View.Intrinsics);

        var page = Assert.Single(found, d => d.Name == truth.Name);
        Assert.True(Views.CornerError(page.Corners, truth.Corners) < 3, string.Join(", ", detector.LastRejections));
    }
}
