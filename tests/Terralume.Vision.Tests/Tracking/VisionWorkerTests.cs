/*
 * Submits one rendered page with fingers over it to a VisionWorker and checks that the result
 * reports the covered share only when an occlusion factory was given.
 */
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Tests.Tracking;

[Collection("library")]
public sealed class VisionWorkerTests(LibraryFixture library)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_says_what_covers_each_followed_page_when_asked_to(bool measure)
    {
        var picture = library.Pictures["Velociraptor"];
        var (position, rotation) = ViewGenerator.SamplePose(new Random(2), picture, Views.Camera, Views.ModerateRange);
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 2 },
            new PicturePlacement(picture, position, rotation, Effects: new PageEffects { FingerShare = 0.25f }));
        using var worker = new VisionWorker(() => (new PageTracker(library.Index), null),
            measure ? () => PageOcclusion.FromLibrary(library.Library) : null);

        // The worker gets its own copy, since the test disposes the view's image itself.
        worker.Submit(view.Image.Clone(), view.Intrinsics, 0);
        var result = worker.WaitForResult(TimeSpan.FromSeconds(30));

        Assert.NotNull(result);
        using (result.Frame)
        {
            Assert.Single(result.Tracking.Pages);
            // Without the factory, Covers may be null or empty; with it, the range leaves room
            // around the 0.25 drawn.
            if (!measure) Assert.Empty(result.Covers ?? []);
            else Assert.InRange(Assert.Single(result.Covers!).Share, 0.1, 0.4);
        }
    }
}
