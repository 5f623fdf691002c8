/*
 * Checks the draw list built from one scene with two canvases: which widgets yield an item, in
 * what order, and with what colours, rects and text sizes. The list is rebuilt for each look, and
 * the steps build on one another: first without the runtime image, then with it, and at last with
 * the UI camera off.
 */
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class DrawListTests
{
    [Fact]
    public void Items_come_back_to_front_with_alphas_multiplied_down_the_hierarchy_in_screen_pixels()
    {
        // Three objects yield no item, for different reasons. Hidden is not visible and takes its
        // child with it; Clear has a tint alpha of zero; Off has a disabled Panel, which does not
        // stop its child UnderOff. Badge comes last despite depth -100, because canvas order
        // outranks depth.
        var ui = new UiFixture("""
            {"objects": [
              {"name": "UiCam", "components": [{"type": "UiCamera"}]},
              {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
                {"name": "Box", "components": [{"type": "Panel", "fields": {"alpha": 0.5, "tint": [1, 0, 0, 0.8], "size": [300, 200]}}],
                 "children": [{"name": "Text", "components": [{"type": "Label", "fields": {
                    "alpha": 0.5, "fillParent": true, "text": "Ahoj, světe", "fontSize": 20, "wrapWidth": 100, "alignment": "Center", "bold": true}}]}]},
                {"name": "Photo", "components": [{"type": "TextureWidget", "fields": {"depth": -1, "imageKey": "snapshot", "preserveAspect": true, "fillParent": true}}]},
                {"name": "Hidden", "components": [{"type": "Panel", "fields": {"visible": false}}],
                 "children": [{"name": "HiddenChild", "components": [{"type": "Panel"}]}]},
                {"name": "Clear", "components": [{"type": "Panel", "fields": {"tint": "#FFFFFF00"}}]},
                {"name": "Off", "components": [{"type": "Panel", "enabled": false}],
                 "children": [{"name": "UnderOff", "components": [{"type": "Panel", "fields": {"tint": "#00FF00"}}]}]}
              ]},
              {"name": "Overlay", "components": [{"type": "UiCanvas", "fields": {"order": 1}}], "children": [
                {"name": "Badge", "components": [{"type": "Panel", "fields": {"depth": -100}}]}]}
            ]}
            """, width: 2560, height: 1440);   // canvas scale 2
        string Names() => string.Join(" ", ui.Ui.BuildDrawList().Select(i => i.Owner!.Name));

        Assert.Equal("Box Text UnderOff Badge", Names());   // the runtime image is not loaded yet
        ui.Ui.Images.Set("snapshot", [0x89, 0x50, 0x4E, 0x47]);
        // Photo leads the list because its depth of -1 is below the others on its canvas.
        Assert.Equal("Photo Box Text UnderOff Badge", Names());

        var list = ui.Ui.BuildDrawList();
        var photo = list[0];
        // The 1280x720 canvas times 2 fills the screen. PreserveAspect travels as a flag, while
        // Dest remains the full rect.
        Assert.Equal((UiDrawKind.Texture, "snapshot", UiImageSource.Runtime, true, new UiRect(0, 0, 2560, 1440)),
            (photo.Kind, photo.Image, photo.ImageSource, photo.PreserveAspect, photo.Dest));
        var box = list[1];
        // 300x200 doubles to 600x400, centred on (1280, 720): 1280 - 300 = 980 and 720 - 200 =
        // 520.
        Assert.Equal((UiDrawKind.Rect, new UiRect(980, 520, 600, 400)), (box.Kind, box.Dest));
        Assert.Equal(new Rgba(1, 0, 0, 0.4f), box.Colour);          // tint alpha 0.8 x own alpha 0.5
        var text = list[2];
        Assert.Equal((UiDrawKind.Text, "Ahoj, světe", box.Dest, UiAnchor.Center, true), (text.Kind, text.Text, text.Dest, text.Align, text.Bold));
        Assert.Equal((40f, 200f), (text.FontSize, text.WrapWidth));  // canvas pixels times the canvas scale
        // The box's tint alpha of 0.8 is not passed down; with it the result would be 0.2.
        Assert.Equal(new Rgba(1, 1, 1, 0.25f), text.Colour);         // its 0.5 x the box's 0.5

        ui.Get<UiCamera>("UiCam").Enabled = false;
        // Both canvases are still active, so the camera alone empties the list.
        Assert.Empty(ui.Ui.BuildDrawList());
    }
}
