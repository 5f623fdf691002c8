/*
 * Checks hit testing, clicks, drags and presses cut short, by sending pointer input to small JSON
 * scenes. A press picks the widget that owns the pointer until release, and the tests follow that
 * ownership through moves, hidden widgets and dialogs. Clicks are observed through the widgets'
 * events and through the calls recorded by a listener object in the scene. Most button tests share
 * one scene, in which the button has children lying over it.
 */
using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class PointerTests
{
    /// <summary>
    /// The middle of a 1280 x 720 screen, where a centred widget without an offset lies.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Hit_testing_picks_the_top_most_shown_widget_that_takes_the_pointer()
    {
        // Low and High have the same depth and size, so only their order in the hierarchy
        // separates them. Front is smaller, which leaves points where those two are on top.
        var ui = new UiFixture("""
            {"objects": [
              {"name": "UiCam", "components": [{"type": "UiCamera"}]},
              {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
                {"name": "Back", "components": [{"type": "Panel", "fields": {"fillParent": true}}]},
                {"name": "Front", "components": [{"type": "Panel", "fields": {"depth": 10, "size": [50, 50]}}]},
                {"name": "Low", "components": [{"type": "Panel", "fields": {"depth": 5, "size": [200, 200]}}]},
                {"name": "High", "components": [{"type": "Panel", "fields": {"depth": 5, "size": [200, 200]}}]}
              ]},
              {"name": "Overlay", "components": [{"type": "UiCanvas", "fields": {"order": 1}}], "children": [
                {"name": "Corner", "components": [{"type": "Panel", "fields": {"depth": -100, "anchor": "TopLeft", "pivot": [0, 0]}}]}
              ]}
            ]}
            """);
        string? Hit(Vector2 p) => ui.Ui.HitTest(p)?.Object.Name;

        Assert.Equal("Front", Hit(Centre));                  // higher depth wins over later hierarchy
        // 80 to the right is beyond Front, which reaches 25 from the centre, and within Low and
        // High, which reach 100.
        Assert.Equal("High", Hit(Centre + new Vector2(80, 0)));   // equal depth: later in the hierarchy is on top
        Assert.Equal("Corner", Hit(new Vector2(10, 10)));    // a later canvas is above any depth of an earlier one
        Assert.Equal("Back", Hit(new Vector2(10, 500)));

        // Each step takes the current top widget out in a different way (raycastTarget, inactive
        // object, visible, zero alpha), and the hit falls to the next one below.
        ui.Get<Widget>("Front").raycastTarget = false;
        Assert.Equal("High", Hit(Centre));
        ui.Object("High").SetActive(false);
        Assert.Equal("Low", Hit(Centre));
        ui.Get<Widget>("Low").visible = false;
        Assert.Equal("Back", Hit(Centre));
        ui.Get<Widget>("Back").alpha = 0;
        Assert.Null(Hit(Centre));
        // Back must be hittable again, or the null results below would not show that the camera is
        // the cause.
        ui.Get<Widget>("Back").alpha = 1;

        // Without a working UI camera neither canvas takes the pointer, whether the component is
        // disabled or its object is inactive. The second point checks the overlay canvas.
        ui.Get<UiCamera>("UiCam").Enabled = false;
        Assert.Null(Hit(Centre));
        Assert.Null(Hit(new Vector2(10, 10)));
        ui.Get<UiCamera>("UiCam").Enabled = true;
        ui.Object("UiCam").SetActive(false);
        Assert.Null(Hit(Centre));
    }

    /// <summary>
    /// The icon covers the middle 20 x 20 of the button, so a press at the centre meets a child
    /// first and has to be passed up to the button.
    /// </summary>
    const string ButtonScene = """
        {"name": "Menu", "components": [{"type": "UiListener"}]},
        {"name": "PlayButton", "components": [{"type": "Button", "fields": {
            "atlas": "ui", "sprite": "btn", "size": [200, 100],
            "clickTargets": [{"object": "Canvas/Menu"}], "clickOperations": ["Play"]}}],
         "children": [
           {"name": "Caption", "components": [{"type": "Label", "fields": {"fillParent": true, "text": "Play"}}]},
           {"name": "Icon", "components": [{"type": "Panel", "fields": {"size": [20, 20]}}]}
         ]}
        """;

    /// <summary>
    /// The extra text is pasted straight after the last object, so it must begin with a comma. The
    /// atlas file lets the button draw its sprite, whose colour one of the tests reads.
    /// </summary>
    static UiFixture Buttons(string extra = "") => new(UiFixture.Canvas(ButtonScene + extra), files: new Dictionary<string, string>
    {
        ["atlases/ui.json"] = """{"image": "atlases/ui.png", "sprites": {"btn": {"rect": [0, 0, 64, 32]}}}""",
    });

    /// <summary>
    /// The button covers x 540 to 740 and y 310 to 410, so this point is well outside.
    /// </summary>
    static readonly Vector2 Off = new(10, 10);
    /// <summary>
    /// This is (730, 400): still on the button, 10 pixels from its edges, but clear of the icon,
    /// which reaches only 10 from the centre.
    /// </summary>
    static readonly Vector2 InsideEdge = Centre + new Vector2(90, 40);

    public static TheoryData<string, Vector2[], int> Paths => new()
    {
        // Press, moves while down, release (the last point).
        { "press and release inside", [Centre, Centre], 1 },
        { "on the icon, which passes the press to its button", [Centre, InsideEdge], 1 },
        { "dragged off and released outside", [Centre, Off, Off], 0 },
        { "dragged off and back in", [Centre, Off, InsideEdge, InsideEdge], 1 },
        { "pressed outside, released inside", [Off, Centre, Centre], 0 },
    };

    [Fact]
    public void A_tap_within_one_frame_clicks_once_and_a_tap_beside_the_button_does_not()
    {
        var ui = Buttons();
        var centre = ui.Rect("PlayButton").Center;
        ui.Host.Input.Tap(centre);
        ui.Host.Frame();
        // A second frame without new input, to show that the tap is not counted again.
        ui.Host.Frame();
        ui.Host.Input.Tap(new Vector2(5, 5));
        ui.Host.Frame();
        Assert.Equal(["Play"], ui.Get<UiListener>("Menu").Calls);
        Assert.Null(ui.Ui.PressedWidget);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_click_needs_press_and_release_on_the_same_button(string why, Vector2[] path, int clicks)
    {
        var ui = Buttons();
        var button = ui.Get<Button>("PlayButton");
        // Clicks are counted twice over, by the event here and by the listener's calls, and both
        // have to match the expected number.
        int events = 0;
        button.Clicked += _ => events++;

        ui.Press(path[0]);
        // Only the points between the first and the last are moves; a path of two points goes
        // straight from press to release.
        for (int i = 1; i < path.Length - 1; i++) ui.Move(path[i]);
        ui.Release(path[^1]);

        Assert.True(clicks == events, why);
        Assert.Equal(Enumerable.Repeat("Play", clicks), ui.Get<UiListener>("Menu").Calls);
        Assert.False(button.IsPressed);
        Assert.Null(ui.Ui.PressedWidget);
    }

    [Fact]
    public void A_button_looks_pressed_only_while_the_press_is_over_it_and_a_disabled_one_never_clicks()
    {
        var ui = Buttons();
        var button = ui.Get<Button>("PlayButton");
        // Builds a new draw list at each call, so it gives the tint for the button's present
        // state.
        Rgba Colour() => ui.Ui.BuildDrawList().Single(i => i.Owner?.Name == "PlayButton").Colour;

        ui.Press(Centre);
        Assert.Same(button, ui.Ui.PressedWidget);
        Assert.Equal(button.pressedTint, Colour());
        ui.Move(Off);
        // The pointer is still down here; leaving the button is enough to drop the pressed tint.
        Assert.Equal(Rgba.White, Colour());
        ui.Release(Off);

        button.disabled = true;
        Assert.Equal(button.disabledTint, Colour());
        ui.Press(Centre);
        ui.Release(Centre);
        Assert.Empty(ui.Get<UiListener>("Menu").Calls);
        Assert.Equal(button.disabledTint, Colour());
    }

    [Fact]
    public void The_pressed_widget_owns_the_drag_with_screen_and_local_points_and_deltas()
    {
        var ui = new UiFixture(UiFixture.Canvas(
            """{"name": "Pad", "components": [{"type": "Widget", "fields": {"anchor": "TopLeft", "pivot": [0, 0], "offset": [100, 100], "size": [200, 200]}}]}"""),
            width: 2560, height: 1440);   // canvas scale 2: the pad covers (200, 200) to (600, 600)
        var seen = new List<string>();
        var pad = ui.Get<Widget>("Pad");
        // The handlers share one list, so the test checks the order between kinds of event as well
        // as their values.
        pad.Pressed += e => seen.Add($"press {e.ScreenPoint} {e.LocalPoint}");
        pad.Dragged += e => seen.Add($"drag {e.ScreenDelta} {e.LocalDelta} {e.Inside}");
        pad.Released += e => seen.Add($"release {e.LocalPoint} {e.Inside}");
        pad.Clicked += e => seen.Add("click");

        ui.Press(new Vector2(300, 300));
        ui.Move(new Vector2(300, 300));   // not moved: no drag
        ui.Move(new Vector2(340, 300));
        ui.Move(new Vector2(700, 320));   // outside, still the pad's press
        ui.Release(new Vector2(700, 320));
        // A press ends when its widget stops being shown; later moves belong to no one.
        ui.Press(new Vector2(220, 220));
        // The pad is shown again before the last move, which would give a drag if hiding had only
        // paused the press.
        pad.visible = false;
        ui.Move(new Vector2(240, 220));
        pad.visible = true;
        ui.Move(new Vector2(260, 220));
        ui.Release(new Vector2(260, 220));

        // Local values are screen values less the pad's corner, halved: (300 - 200) / 2 = 50.
        // Deltas are only halved, so the move from (340, 300) to (700, 320) gives <360, 20> and
        // <180, 10>. The last release, at (240, 220), is within the pad's area but reports False
        // because the pad was hidden. Neither press ends in a click.
        Assert.Equal(new[]
        {
            "press <300, 300> <50, 50>",
            "drag <40, 0> <20, 0> True",
            "drag <360, 20> <180, 10> False",
            "release <250, 60> False",
            "press <220, 220> <10, 10>",
            "release <20, 10> False",
        }, seen);
    }

    [Fact]
    public void Modal_dialogs_block_presses_and_end_a_press_under_way_without_a_click()
    {
        var ui = Buttons();
        var calls = ui.Get<UiListener>("Menu").Calls;
        var dialogs = ui.Host.Runtime.Dialogs;
        var releases = new List<bool>();
        ui.Get<Button>("PlayButton").Released += e => releases.Add(e.Inside);

        dialogs.ShowAlert("No camera", "Allow the camera in settings.", "OK");
        ui.Press(Centre);
        Assert.Null(ui.Ui.PressedWidget);
        dialogs.DismissAlert();
        ui.Release(Centre);   // the press began under the dialog: nothing to release
        Assert.Empty(calls);

        ui.Press(Centre);
        dialogs.ShowProgress("Loading", "");
        // The pointer has not left the button, yet the release reports that it is not inside,
        // since the dialog ended the press.
        ui.Move(Centre);
        Assert.Equal(new[] { false }, releases);
        Assert.False(ui.Get<Button>("PlayButton").IsPressed);
        dialogs.HideProgress();
        ui.Release(Centre);
        Assert.Empty(calls);

        // A plain click at the end shows that the closed dialogs leave no block behind.
        ui.Press(Centre);
        ui.Release(Centre);
        Assert.Equal(new[] { "Play" }, calls);
    }

    [Fact]
    public void A_simulated_click_goes_through_hit_testing()
    {
        // The shield starts inactive, so the first simulated click reaches the button and only the
        // second is covered.
        var ui = Buttons("""
            ,{"name": "Shield", "active": false, "components": [{"type": "Panel", "fields": {"fillParent": true, "depth": 50}}]}
            """);
        var calls = ui.Get<UiListener>("Menu").Calls;

        Assert.True(ui.Ui.SimulateClick("PlayButton"));
        ui.Host.Frame();
        Assert.Empty(calls);   // pressed this frame, released in the next
        ui.Host.Frame();
        Assert.Equal(new[] { "Play" }, calls);

        ui.Object("Shield").SetActive(true);
        // The result says that a click was sent, not that it landed: it is true here although the
        // count of calls stays at one.
        Assert.True(ui.Ui.SimulateClick("PlayButton"));   // shown, but under the shield
        ui.Host.Frames(2);
        Assert.Single(calls);

        Assert.False(ui.Ui.SimulateClick("Menu"));       // no widget
        // An inactive button is not shown, so no click is sent at all, unlike the covered one
        // above.
        ui.Object("PlayButton").SetActive(false);
        Assert.False(ui.Ui.SimulateClick("PlayButton"));
    }
}
