/*
 * Checks how a toggle's start value from the scene, a value set by other code before it starts,
 * and later taps work together, and which of them listeners hear. TogglePreset sits on Menu and
 * turns Music off during creation. The test first runs frames so the toggles start, then works on
 * Sound step by step, each step starting from the value the last one left.
 */
using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

/// <summary>Restores a toggle from stored state before the toggle's first frame, as a settings screen does.</summary>
public sealed class TogglePreset : Component
{
    /// <summary>
    /// Filled from the scene's "toggle" field, and must be set by the time OnCreated runs, which
    /// uses it without a null check.
    /// </summary>
    public Toggle? toggle;
    protected override void OnCreated() => toggle!.SetValueQuietly(false);
}

public sealed class ToggleTests
{
    /// <summary>
    /// Sound has a checkmark and a change target, Music a checkmark only, and Vibrate neither, so a
    /// toggle must also work without them.
    /// </summary>
    static UiFixture Scene() => new(UiFixture.Canvas("""
        {"name": "Menu", "components": [{"type": "UiListener"}, {"type": "TogglePreset", "fields": {"toggle": {"object": "Canvas/Music"}}}]},
        {"name": "Sound", "components": [{"type": "Toggle", "fields": {"startsOn": true, "anchor": "Left", "size": [80, 80],
            "checkmark": {"object": "Canvas/Sound/Check"}, "changeTargets": [{"object": "Canvas/Menu"}], "changeOperations": ["SoundChanged"]}}],
         "children": [{"name": "Check", "components": [{"type": "Panel", "fields": {"size": [40, 40], "raycastTarget": false}}]}]},
        {"name": "Music", "components": [{"type": "Toggle", "fields": {"startsOn": true, "anchor": "Right", "size": [80, 80],
            "checkmark": {"object": "Canvas/Music/Check"}}}],
         "children": [{"name": "Check", "components": [{"type": "Panel"}]}]},
        {"name": "Vibrate", "components": [{"type": "Toggle", "fields": {"startsOn": false, "anchor": "Top"}}]}
        """));

    [Fact]
    public void StartsOn_is_only_the_starting_value_and_listeners_hear_changes_only()
    {
        var ui = Scene();
        var sound = ui.Get<Toggle>("Sound");
        var music = ui.Get<Toggle>("Music");
        var calls = ui.Get<UiListener>("Menu").Calls;
        var heard = new List<bool>();
        // Subscribed before the first frames, so a notice sent during start-up would end up in the
        // list.
        sound.Changed += t => heard.Add(t.Value);
        ui.Host.Frames(2);

        Assert.True(sound.Value);
        Assert.True(ui.Object("Sound").Transform.Find("Check")!.Object.ActiveSelf);
        // Set from stored state before it started: kept, though the scene marks it to start on.
        Assert.Equal((false, true), (music.Value, music.startsOn));
        // The quiet set skips the listeners but not the checkmark, which still has to match the
        // value.
        Assert.False(ui.Object("Music").Transform.Find("Check")!.Object.ActiveSelf);
        Assert.False(ui.Get<Toggle>("Vibrate").Value);
        Assert.Empty(calls);

        var at = sound.ScreenRect.Center;
        ui.Press(at);
        ui.Release(at);
        Assert.False(sound.Value);
        Assert.False(ui.Object("Sound").Transform.Find("Check")!.Object.ActiveSelf);
        ui.Press(at);
        ui.Release(at);
        // The second tap has already turned it on, so this sets the value it has.
        sound.Value = true;        // no change: no news
        ui.Press(at);
        // The middle of the screen, well away from the 80-wide toggle at the left edge.
        ui.Move(new Vector2(640, 360));
        ui.Release(new Vector2(640, 360));   // dragged off: no flip

        // The two taps and nothing else: start-up, the repeated value and the dragged press are
        // absent.
        Assert.Equal(new[] { false, true }, heard);
        Assert.Equal(new[] { "SoundChanged", "SoundChanged" }, calls);
        Assert.True(sound.startsOn);

        sound.disabled = true;
        ui.Press(at);
        ui.Release(at);
        // Still on, as the second tap left it, so the disabled toggle ignored this one.
        Assert.True(sound.Value);
    }
}
