/*
 * Checks how sprite atlases are resolved, swapped and refused. The drawing tests build a small
 * scene whose atlas files are JSON strings in a dictionary, then read the result from the UI draw
 * list. That list is built anew for each look, so a change to a widget or to an atlas replacement
 * shows in the next one. The malformed cases need no scene: they hand text straight to the parser
 * and look at the exception.
 */
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class AtlasTests
{
    /// <summary>
    /// The "menu" atlas has no image of its own and forwards to "menu_sd", so both widgets depend
    /// on the replacement being followed. The "menu_hd" frame doubles the rect and border and sets
    /// pixelScale 2, which makes its 16-pixel border 16 / 2 = 8 wide on screen, the same as the
    /// other art.
    /// </summary>
    static UiFixture Scene(int width = 1280, int height = 720)
    {
        var files = new Dictionary<string, string>
        {
            ["atlases/menu.json"] = """{"replacement": "menu_sd"}""",
            ["atlases/menu_sd.json"] = """
                {"image": "atlases/menu_sd.png", "sprites": {"frame": {"rect": [4, 8, 64, 32], "border": [8, 8, 8, 8]}}}
                """,
            ["atlases/menu_hd.json"] = """
                {"image": "atlases/menu_hd.png", "pixelScale": 2, "sprites": {"frame": {"rect": [0, 0, 128, 64], "border": [16, 16, 16, 16]}}}
                """,
        };
        return new UiFixture(UiFixture.Canvas($$$"""
            {"name": "Frame", "components": [{"type": "SpriteWidget", "fields": {"atlas": "menu", "sprite": "frame", "sliced": true, "size": [200, 100]}}]},
            {"name": "Plain", "components": [{"type": "SpriteWidget", "fields": {"atlas": "menu", "sprite": "frame"}}]}
            """), width, height, files);
    }

    /// <summary>
    /// Single throws unless exactly one draw item belongs to the named object, so each use also
    /// checks that the widget is drawn once.
    /// </summary>
    static UiDrawItem Item(UiFixture ui, string name) => ui.Ui.BuildDrawList().Single(i => i.Owner?.Name == name);

    [Fact]
    public void Swapping_the_replacement_switches_every_widget_to_the_other_art_at_the_same_screen_size()
    {
        var ui = Scene();
        var sd = Item(ui, "Frame");
        Assert.Equal((UiDrawKind.Sprite, "atlases/menu_sd.png", new UiRect(4, 8, 64, 32)), (sd.Kind, sd.Image, sd.Source));
        Assert.Equal((new UiBorder(8, 8, 8, 8), new UiBorder(8, 8, 8, 8)), (sd.SourceBorder, sd.DestBorder));
        Assert.True(Item(ui, "Plain").DestBorder.IsZero);   // not sliced: stretched whole

        // The widgets go on naming "menu"; only where that atlas forwards to changes.
        Assert.True(ui.Ui.Atlases.SetReplacement("menu", "menu_hd"));
        var hd = Item(ui, "Frame");
        Assert.Equal(("atlases/menu_hd.png", new UiRect(0, 0, 128, 64), sd.Dest), (hd.Image, hd.Source, hd.Dest));
        // Double-resolution art: twice the image pixels, the same edges on screen.
        Assert.Equal((new UiBorder(16, 16, 16, 16), new UiBorder(8, 8, 8, 8)), (hd.SourceBorder, hd.DestBorder));

        // A swap that would make the atlases forward in a circle is refused and changes nothing.
        Assert.False(ui.Ui.Atlases.SetReplacement("menu_hd", "menu"));
        // "menu" already forwards to "menu_hd", so forwarding "menu_hd" to "menu" would close the
        // circle.
        Assert.Contains(ui.Host.Log.Errors, e => e.Contains("loop"));
        Assert.Equal("atlases/menu_hd.png", Item(ui, "Frame").Image);
    }

    [Fact]
    public void A_missing_atlas_or_sprite_draws_nothing_and_is_logged_once()
    {
        var ui = Scene();
        ui.Get<SpriteWidget>("Frame").atlas = "nowhere";
        ui.Get<SpriteWidget>("Plain").sprite = "gone";
        // Both failures recur in each of the three builds, so logging per build would give 3 x 2 =
        // 6 errors instead of the 2 expected below.
        for (int i = 0; i < 3; i++) Assert.Empty(ui.Ui.BuildDrawList());
        Assert.Equal(2, ui.Host.Log.Errors.Count);
        Assert.Contains(ui.Host.Log.Errors, e => e.Contains("atlas 'nowhere' not found"));
        Assert.Contains(ui.Host.Log.Errors, e => e.Contains("no sprite 'gone'"));
    }

    /// <summary>
    /// Each case breaks one rule and names the JSON path to report. In the first, the borders 6 + 6
    /// = 12 do not fit in a side of 10. The last is cut off in mid-object, so the message gives a
    /// line instead of a path.
    /// </summary>
    [Theory]
    [InlineData("""{"image": "a.png", "sprites": {"s": {"rect": [0, 0, 10, 10], "border": [6, 0, 6, 0]}}}""", "$.sprites.s.border")]
    [InlineData("""{"image": "a.png", "sprites": {"s": {"rect": [0, 0, 0, 10]}}}""", "$.sprites.s.rect")]
    [InlineData("""{"image": "a.png", "sprites": {"s": {"rect": [0, 0, 10]}}}""", "$.sprites.s.rect")]
    [InlineData("""{"image": "a.png", "sprites": {"s": {"pos": [0, 0, 10, 10]}}}""", "$.sprites.s.pos")]
    [InlineData("""{"image": "../secret.png"}""", "$.image")]
    [InlineData("""{"sprites": {"s": {"rect": [0, 0, 10, 10]}}}""", "$.image")]
    [InlineData("""{"image": "a.png", "pixelScale": 0}""", "$.pixelScale")]
    [InlineData("""{"imgae": "a.png"}""", "$.imgae")]
    [InlineData("""{"image": "a.png",""", "line")]
    public void Malformed_atlas_files_are_refused_saying_where(string json, string place)
    {
        var ex = Assert.Throws<FormatException>(() => Atlas.Parse("bad", json));
        Assert.Contains("atlases/bad.json at " + place, ex.Message);
    }
}
