using System.Numerics;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class LayoutTests
{
    static void Near(UiRect expected, UiRect actual, string what)
    {
        var d = Math.Max(Math.Max(Math.Abs(expected.X - actual.X), Math.Abs(expected.Y - actual.Y)),
                         Math.Max(Math.Abs(expected.Width - actual.Width), Math.Abs(expected.Height - actual.Height)));
        Assert.True(d < 0.01f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Anchored_widgets_keep_their_edges_when_the_window_is_resized()
    {
        var ui = new UiFixture(UiFixture.Canvas(
            """{"name": "TL", "components": [{"type": "Panel", "fields": {"anchor": "TopLeft", "pivot": [0, 0], "offset": [10, 20], "size": [100, 50]}}]}""",
            """{"name": "BR", "components": [{"type": "Panel", "fields": {"anchor": "BottomRight", "pivot": [1, 1], "offset": [-10, -10], "size": [100, 50]}}]}""",
            """{"name": "Top", "components": [{"type": "Panel", "fields": {"anchor": "Top", "pivot": [0.5, 0], "offset": [0, 5], "size": [100, 40]}}]}""",
            """{"name": "C", "components": [{"type": "Panel", "fields": {"size": [200, 100]}}]}"""));
        var canvas = ui.Get<UiCanvas>("Canvas");

        // Screen size, scale mode, then the expected screen rects of TL, BR, Top and C.
        var cases = new (int W, int H, CanvasScaleMode Mode, UiRect TL, UiRect BR, UiRect Top, UiRect C)[]
        {
            (1280, 720, CanvasScaleMode.MatchHeight, new(10, 20, 100, 50), new(1170, 660, 100, 50), new(590, 5, 100, 40), new(540, 310, 200, 100)),
            // Wider and taller: scale 1.5 from the height, the extra width goes to the sides.
            (2560, 1080, CanvasScaleMode.MatchHeight, new(15, 30, 150, 75), new(2395, 990, 150, 75), new(1205, 7.5f, 150, 60), new(1130, 465, 300, 150)),
            // Scale 0.5 from the width.
            (640, 720, CanvasScaleMode.MatchWidth, new(5, 10, 50, 25), new(585, 690, 50, 25), new(295, 2.5f, 50, 20), new(270, 335, 100, 50)),
            // Fit takes the tighter side: the width, scale 1.
            (1280, 1440, CanvasScaleMode.Fit, new(10, 20, 100, 50), new(1170, 1380, 100, 50), new(590, 5, 100, 40), new(540, 670, 200, 100)),
        };
        foreach (var c in cases)
        {
            (ui.Host.Device.ScreenWidth, ui.Host.Device.ScreenHeight) = (c.W, c.H);
            canvas.scaleMode = c.Mode;
            var at = $"{c.W}x{c.H} {c.Mode}";
            Near(c.TL, ui.Rect("TL"), "TL " + at);
            Near(c.BR, ui.Rect("BR"), "BR " + at);
            Near(c.Top, ui.Rect("Top"), "Top " + at);
            Near(c.C, ui.Rect("C"), "C " + at);
        }
    }

    [Fact]
    public void Nested_widgets_lay_out_in_their_parents_scaled_rect_through_objects_without_widgets()
    {
        var ui = new UiFixture(UiFixture.Canvas("""
            {"name": "P", "scale": [2, 2, 1], "components": [{"type": "Panel", "fields": {"anchor": "TopLeft", "pivot": [0, 0], "offset": [100, 100], "size": [400, 200]}}],
             "children": [
               {"name": "K", "position": [5, 0, 0], "components": [{"type": "Panel", "fields": {"anchor": "TopRight", "pivot": [1, 0], "offset": [-10, 10], "size": [50, 50]}}],
                "children": [{"name": "Group", "position": [1000, 1000, 0], "children": [
                  {"name": "G", "scale": [0.5, 0.5, 1], "components": [{"type": "Panel", "fields": {"fillParent": true}}]}]}]}
             ]}
            """));

        Near(new(100, 100, 800, 400), ui.Rect("P"), "P");
        // Anchored at P's top-right; offset plus local position, both in P's scaled pixels.
        Near(new(790, 120, 100, 100), ui.Rect("K"), "K");
        // Fills K (the plain Group in between changes nothing), then its own half scale about the centre.
        Near(new(815, 145, 50, 50), ui.Rect("G"), "G");
        Assert.Equal(new Vector2(10, 20), ui.Get<Widget>("K").ScreenToLocal(new Vector2(810, 160)));
        Assert.Equal(ui.Get<Widget>("K").size, ui.Get<Widget>("G").LocalSize);   // filling keeps the parent's size in its own pixels

        (ui.Host.Device.ScreenWidth, ui.Host.Device.ScreenHeight) = (1920, 1080);
        Near(new(1185, 180, 150, 150), ui.Rect("K"), "K at 1.5");
    }
}
