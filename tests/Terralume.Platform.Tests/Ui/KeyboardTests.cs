/*
 * Checks keyboard focus, activation and shortcuts by pressing scripted keys and running frames.
 * The buttons call operations on one listener object, whose list of calls tells which button was
 * pressed and in what order. Focus is read from the UI itself, both as the focused control and as
 * whether its ring is visible.
 */
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class KeyboardTests
{
    // Two rows: Play and How on top (How listed first but to the right), Buy below; Off is disabled, Hidden covered.
    static string Scene(bool covered = false) => UiFixture.Canvas(
        """{"name": "Menu", "components": [{"type": "UiListener"}]}""",
        Button("How", 200, -100, "SoundChanged"),
        Button("Play", -200, -100, "Play"),
        Button("Buy", 0, 100, "GoHome", shortcut: "B"),
        """{"name": "Off", "components": [{"type": "Button", "fields": {"size": [100, 60], "offset": [0, 250], "disabled": true}}]}""",
        covered ? """{"name": "Cover", "components": [{"type": "Panel", "fields": {"depth": 50, "size": [1280, 300], "offset": [0, -100]}}]}""" : "{\"name\": \"Nothing\"}");

    /// <summary>
    /// The raw string opens with three dollar signs, so only triple braces insert a value and the
    /// JSON's own single and double braces stay literal.
    /// </summary>
    static string Button(string name, int x, int y, string operation, string shortcut = "") => $$$"""
        {"name": "{{{name}}}", "components": [{"type": "Button", "fields": {"size": [200, 100], "offset": [{{{x}}}, {{{y}}}],
          "shortcut": "{{{shortcut}}}", "clickTargets": [{"object": "Canvas/Menu"}], "clickOperations": ["{{{operation}}}"]}}]}
        """;

    /// <summary>
    /// Keys given together go down in the same frame, which is how Shift is held for a Tab. The
    /// release gets a frame of its own, so a following tap of the same key is a new press.
    /// </summary>
    static void Tap(UiFixture ui, params Key[] keys)
    {
        foreach (var k in keys) ui.Host.Input.Press(k);
        ui.Host.Frame();
        foreach (var k in keys) ui.Host.Input.Release(k);
        ui.Host.Frame();
    }

    [Fact]
    public void Tab_visits_the_pressable_buttons_in_reading_order_and_wraps_both_ways()
    {
        var ui = new UiFixture(Scene());
        Assert.Equal(["Play", "How", "Buy"], ui.Ui.Focusable().Select(c => c.Object.Name));
        Assert.Null(ui.Ui.Focused);
        Assert.False(ui.Ui.FocusVisible);

        var seen = new List<string?>();
        // One tap more than there are buttons, so the fourth has to wrap from Buy to Play.
        for (int i = 0; i < 4; i++)
        {
            Tap(ui, Key.Tab);
            seen.Add(ui.Ui.Focused?.Object.Name);
        }
        Assert.Equal(["Play", "How", "Buy", "Play"], seen);
        Assert.True(ui.Ui.FocusVisible);
        // Focus is on Play, the first button, so one step back wraps to the last.
        Tap(ui, Key.Shift, Key.Tab);
        Assert.Equal("Buy", ui.Ui.Focused?.Object.Name);

        ui.Press(new(10, 10));   // the pointer takes over: the ring goes, the focus stays for the next Tab
        ui.Release(new(10, 10));
        Assert.False(ui.Ui.FocusVisible);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_focused_button_once_and_a_shortcut_presses_its_own(Key press)
    {
        var ui = new UiFixture(Scene());
        var calls = ui.Get<UiListener>("Menu").Calls;
        Tap(ui, press);   // nothing focused yet: nothing pressed
        Assert.Empty(calls);
        Tap(ui, Key.Tab, Key.Tab);   // one Tab per frame counts once: Play
        Tap(ui, press);
        Tap(ui, Key.B);
        // GoHome comes from B while Play has the focus: a shortcut does not need its button
        // focused.
        Assert.Equal(["Play", "GoHome"], calls);
    }

    [Fact]
    public void A_covered_button_gets_neither_focus_nor_its_shortcut_and_a_dialog_takes_the_keys()
    {
        var ui = new UiFixture(Scene(covered: true));
        // The cover is 300 high around offset -100, so it spans -250 to 50. Play and How span -150
        // to -50 and lie under it; Buy starts at 50, where it ends.
        Assert.Equal(["Buy"], ui.Ui.Focusable().Select(c => c.Object.Name));

        // Buy is uncovered and would answer both Tab and B, so only the dialog can keep these taps
        // from having an effect.
        ui.Host.Runtime.Dialogs.ShowAlert("t", "m", "OK");
        Tap(ui, Key.Tab);
        Tap(ui, Key.B);
        Assert.Null(ui.Ui.Focused);
        Assert.Empty(ui.Get<UiListener>("Menu").Calls);
    }
}
