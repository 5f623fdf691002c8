/*
 * Renders a book page under a known light and checks that the light read back from the image
 * matches it in colour temperature, colour and brightness. A PageTracker first finds the page, and
 * PageLight then estimates from the image together with the tracked pages. The page's own print
 * must therefore not be mistaken for the colour of the light, nor a cast shadow for a dimmer one.
 */
using System.Numerics;
using Terralume.Platform.Ar.Desk;
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Tests.Tracking;

[Collection("library")]
public sealed class PageLightTests(LibraryFixture library)
{
    readonly PageLight _light = PageLight.FromLibrary(library.Library);

    /// <summary>The desk lamp's own estimate is the truth: the page lit by that lamp must read back the same light.</summary>
    [Theory]
    [InlineData(2700f, 1.0f)]
    [InlineData(4000f, 0.6f)]
    [InlineData(6500f, 0.9f)]
    public void The_light_read_from_the_page_is_the_lamps(float kelvin, float strength)
    {
        var truth = new DeskLamp { Kelvin = kelvin }.Estimate();
        var cc = truth.ColorCorrection!.Value;
        var page = library.Pictures["Gigantosaurus"];
        var (position, rotation) = ViewGenerator.SamplePose(new Random(3), page, Views.Camera, Views.ModerateRange);
        // The strength scales all three channels alike, so it should show in the brightness and
        // leave the colour correction as it was.
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 8, LightFrom = 1, LightTo = 1, LightColour = new Vector3(cc.R, cc.G, cc.B) * strength },
            new PicturePlacement(page, position, rotation));
        using var tracker = new PageTracker(library.Index);

        var estimate = _light.Estimate(view.Image, tracker.Process(view.Image, view.Intrinsics, 0).Pages);

        Assert.InRange(estimate.AverageColorTemperature!.Value, kelvin * 0.93f, kelvin * 1.07f);
        var c = estimate.ColorCorrection!.Value;
        // The limit is on the three channels' errors added together, not on each.
        Assert.InRange(MathF.Abs(c.R - cc.R) + MathF.Abs(c.G - cc.G) + MathF.Abs(c.B - cc.B), 0, 0.06f);
        // Brightness as the gain on the paper: the light's strength times its colour's luminance.
        float expected = strength * (0.2126f * cc.R + 0.7152f * cc.G + 0.0722f * cc.B);
        // The luminance weights add up to 1, so a neutral light (1, 1, 1) at strength 0.6 would be
        // expected to read 0.6.
        Assert.InRange(estimate.AverageBrightness!.Value, expected * 0.93f, expected * 1.07f);
    }

    [Theory]
    [InlineData(0.3f, 0.4f)]
    [InlineData(0.5f, 0.3f)]
    public void A_cast_shadow_over_part_of_the_page_does_not_darken_the_light(float shadowLight, float shadowShare)
    {
        var page = library.Pictures["Stegosaurus"];
        var (position, rotation) = ViewGenerator.SamplePose(new Random(5), page, Views.Camera, Views.ModerateRange);
        var options = Views.Moderate with { Seed = 4, LightFrom = 1, LightTo = 1, LightColour = new Vector3(0.8f) };
        using var open = ViewGenerator.Render(options, new PicturePlacement(page, position, rotation));
        using var shaded = ViewGenerator.Render(options, new PicturePlacement(page, position, rotation,
            Effects: new PageEffects { ShadowLight = shadowLight, ShadowShare = shadowShare }));
        using var tracker = new PageTracker(library.Index);
        // The pages tracked in the open view serve for both estimates. The two views share seed,
        // pose and light, so a difference can come from the shadow alone and not from tracking.
        var pages = tracker.Process(open.Image, open.Intrinsics, 0).Pages;

        float unshaded = _light.Estimate(open.Image, pages).AverageBrightness!.Value;
        float withShadow = _light.Estimate(shaded.Image, pages).AverageBrightness!.Value;

        // A plain average would fail here: a shadow at 0.3 of the light over 0.4 of the page
        // leaves 0.6 + 0.4 * 0.3 = 0.72 of the brightness.
        Assert.InRange(withShadow, unshaded * 0.95f, unshaded * 1.05f);
    }

    [Fact]
    public void Without_a_tracked_page_nothing_is_estimated()
    {
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 2 });
        Assert.Equal(default, _light.Estimate(view.Image, []));
    }
}
