using System.Numerics;
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Tests.Tracking;

[Collection("library")]
public sealed class PageOcclusionTests(LibraryFixture library)
{
    readonly PageOcclusion _occlusion = PageOcclusion.FromLibrary(library.Library);

    (OcclusionMask Mask, double IoU) Measure(string name, PageEffects effects, int seed)
    {
        var picture = library.Pictures[name];
        var (position, rotation) = ViewGenerator.SamplePose(new Random(seed), picture, Views.Camera, Views.ModerateRange);
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = seed }, new PicturePlacement(picture, position, rotation, Effects: effects));
        using var tracker = new PageTracker(library.Index);
        var page = Assert.Single(tracker.Process(view.Image, view.Intrinsics, 0).Pages);
        var mask = _occlusion.Measure(view.Image, page);
        Assert.NotNull(mask);
        return (mask, OcclusionBenchmark.IoU(mask, view, view.Pictures[0]));
    }

    // The last: a hand of nearly the sandy print's own hue, found only in part by colour alone.
    [Theory]
    [InlineData("Triceratops", 0.2f, 4)]
    [InlineData("Pteranodon", 0.3f, 9)]
    [InlineData("Velociraptor", 0.25f, 1)]
    public void The_fingers_over_a_page_are_found_where_they_are(string name, float share, int seed)
    {
        var (mask, iou) = Measure(name, new PageEffects { FingerShare = share }, seed);

        // The edge is placed within a cell, not on the grid's steps.
        Assert.InRange(iou, 0.85, 1.0);
        Assert.InRange(mask.Share, share * 0.6, share * 1.4);
    }

    /// <summary>
    /// A forearm's grey sleeve over the detailed part of a pale page: by its colour the print in a shadow, told by
    /// lying flat where the print has detail. A view the benchmark's tuning seeds drew (seed 1's occlusion views).
    /// </summary>
    [Fact]
    public void A_grey_sleeve_over_detailed_print_is_found()
    {
        var fingers = ConditionViews.All.Single(c => c.Name == "fingers");
        using var view = fingers.Draw(new ConditionViews.Context(library.Library.Images.Select(i => library.Pictures[i.Name]).ToList(), Views.Camera), 16050018);
        using var tracker = new PageTracker(library.Index);
        var page = Assert.Single(tracker.Process(view.View.Image, view.View.Intrinsics, 0).Pages, p => p.Name == view.Required[0].Name);

        var mask = _occlusion.Measure(view.View.Image, page);

        Assert.NotNull(mask);
        Assert.InRange(OcclusionBenchmark.IoU(mask, view.View, view.Required[0]), 0.7, 1.0);
    }

    [Theory]
    [InlineData(0.35f, 0.4f, 0f)]
    [InlineData(0f, 0f, 0.2f)]
    public void A_shadow_or_glare_on_the_paper_is_not_taken_for_a_hand(float shadowLight, float shadowShare, float glare)
    {
        var (mask, _) = Measure("Stegosaurus", new PageEffects { ShadowLight = shadowLight, ShadowShare = shadowShare, GlareRadius = glare }, 6);

        Assert.InRange(mask.Share, 0, 0.08);
    }
}
