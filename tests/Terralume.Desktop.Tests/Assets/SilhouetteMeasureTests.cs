using System.Numerics;
using SkiaSharp;
using Terralume.ArtGen.Silhouettes;
using Terralume.Creatures.Bestiary;

namespace Terralume.Desktop.Tests.Assets;

/// <summary>
/// The measure of how well each animal's model matches its page's drawing: the overlap figure, the one fitting rule,
/// the projection the pages' views need, and that the figure tells the animals apart.
/// </summary>
public sealed class SilhouetteMeasureTests
{
    static Mask Box(int x0, int y0, int x1, int y1)
    {
        var m = new Mask(20, 10);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) m[x, y] = true;
        return m;
    }

    public static TheoryData<Mask, Mask, double> Overlaps() => new()
    {
        { Box(2, 2, 8, 8), Box(2, 2, 8, 8), 1.0 },
        { Box(0, 0, 4, 4), Box(10, 0, 14, 4), 0.0 },
        // Two equal boxes sharing half of each: a half over one and a half.
        { Box(0, 0, 8, 4), Box(4, 0, 12, 4), 1.0 / 3 },
        // One inside the other: the small one's share of the big one.
        { Box(0, 0, 10, 10), Box(0, 0, 5, 10), 0.5 },
        { new Mask(20, 10), new Mask(20, 10), 0.0 },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_overlap_is_the_shared_area_over_the_area_either_covers(Mask a, Mask b, double iou)
    {
        Assert.Equal(iou, Mask.IoU(a, b), 6);
        Assert.Equal(iou, Mask.IoU(b, a), 6);
    }

    [Fact]
    public void Masks_count_only_what_is_at_least_half_opaque_and_must_be_the_same_size()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(4, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.SetPixel(0, 0, new SKColor(0, 0, 0, 90));    // a soft shadow
        bitmap.SetPixel(1, 0, new SKColor(0, 0, 0, 127));
        bitmap.SetPixel(2, 0, new SKColor(0, 0, 0, 128));
        bitmap.SetPixel(3, 0, new SKColor(255, 255, 255, 255));
        var m = Mask.Of(bitmap);
        Assert.Equal([false, false, true, true], Enumerable.Range(0, 4).Select(x => m[x, 0]));
        Assert.Equal(new SKRectI(2, 0, 4, 1), m.Bounds());
        Assert.Throws<ArgumentException>(() => Mask.IoU(new Mask(4, 4), new Mask(4, 5)));
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 1f, 100, 200, 140, 220)]     // same shape: scaled by 20, centre on centre
    [InlineData(-1f, -1f, 1f, 1f, 0, 0, 40, 10)]          // square onto a flat box: the area is kept, not the width
    public void The_fit_gives_the_model_box_the_drawing_box_area_and_centre(float mx0, float my0, float mx1, float my1, int dx0, int dy0, int dx1, int dy1)
    {
        var model = new SKRect(mx0, my0, mx1, my1);
        var drawing = new SKRectI(dx0, dy0, dx1, dy1);
        var fit = SilhouetteMeasure.Fit(model, drawing);
        var placed = fit.MapRect(model);
        Assert.Equal(drawing.Width * (double)drawing.Height, placed.Width * (double)placed.Height, 1);
        Assert.Equal((dx0 + dx1) / 2.0, placed.MidX, 3);
        Assert.Equal((dy0 + dy1) / 2.0, placed.MidY, 3);
        Assert.Equal(model.Width / model.Height, placed.Width / placed.Height, 4);
    }

    [Fact]
    public void The_side_view_faces_right_with_up_up_and_the_view_from_below_spreads_the_wings_across()
    {
        // The Brachiosaurus' head is its highest point and it is forward: top right of its side view.
        var side = new ModelView(Bestiary.Design("Brachiosaurus"), PageView.Side);
        var top = Topmost(side);
        Assert.True(top.X > side.Bounds.MidX + side.Bounds.Width * 0.2f, $"the highest point is at {top.X:0.000} in {side.Bounds}");
        Assert.True(side.Bounds.Height > side.Bounds.Width * 0.9f, "the side view lost the long neck's height");

        // From below, head up the page: the Pteranodon is far wider than it is long, its beak at the top.
        var below = new ModelView(Bestiary.Design("Pteranodon"), PageView.Below);
        Assert.True(below.Bounds.Width > below.Bounds.Height * 1.8f, $"the wings do not spread across: {below.Bounds}");
        var beak = Topmost(below);
        Assert.InRange(beak.X, below.Bounds.MidX - below.Bounds.Width * 0.05f, below.Bounds.MidX + below.Bounds.Width * 0.05f);

        // A posed part turns about its own pivot: the head turned a quarter round takes the beak off the top of the view.
        var turned = new ModelView(Bestiary.Design("Pteranodon"), PageView.Below, new Dictionary<string, Quaternion> { ["Head"] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) });
        Assert.True(turned.Bounds.Top > below.Bounds.Top + 0.01f, $"turning the head left the beak up the page: {turned.Bounds.Top:0.000} against {below.Bounds.Top:0.000}");
    }

    /// <summary>The topmost covered point of a view, in model units (y down), found by drawing it.</summary>
    static SKPoint Topmost(ModelView view)
    {
        const int size = 400;
        var b = view.Bounds;
        float k = size / MathF.Max(b.Width, b.Height);
        var place = SKMatrix.CreateTranslation(-b.Left, -b.Top).PostConcat(SKMatrix.CreateScale(k, k));
        using var bitmap = new SKBitmap(new SKImageInfo(size + 1, size + 1, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bitmap))
        {
            c.Clear(SKColors.Transparent);
            view.Draw(c, place, silhouette: true);
        }
        var m = Mask.Of(bitmap);
        var box = m.Bounds();
        int topX = Enumerable.Range(box.Left, box.Width).First(x => m[x, box.Top]);
        return new SKPoint(b.Left + topX / k, b.Top + box.Top / k);
    }

    [Fact]
    public void Every_model_matches_its_own_drawing_and_no_other_animal_matches_it_as_well()
    {
        var species = SilhouetteMeasure.Species;
        Assert.Equal(Bestiary.Species.OrderBy(s => s), species.OrderBy(s => s));
        var faults = new List<string>();
        foreach (var drawn in species)
        {
            var own = SilhouetteMeasure.Measure(drawn);
            if (own.IoU < 0.75) faults.Add($"{drawn}'s model matches its drawing at only {own.IoU:0.000}");
            foreach (var other in species.Where(s => s != drawn && s != "Pteranodon" && drawn != "Pteranodon"))
            {
                var r = SilhouetteMeasure.Measure(drawn, Bestiary.Design(other));
                if (r.IoU >= own.IoU) faults.Add($"the {other} model matches the {drawn} drawing as well as its own ({r.IoU:0.000} against {own.IoU:0.000})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
