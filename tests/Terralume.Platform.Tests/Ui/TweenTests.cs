/*
 * Runs PositionTween and AlphaTween through real frames of small JSON scenes and reads back the
 * position or alpha they wrote. Each test builds its own UiFixture, whose constructor starts the
 * scene, so tweens with playOnStart need no further call. Time moves only through Host.Frames with
 * a fixed step, so each expected value is a number of frames times the step. The last test goes
 * further: a button click reaches Leaver, which plays the fader in reverse and waits for it to
 * call back.
 */
using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Ui;

public sealed class TweenTests
{
    [Fact]
    public void Plays_run_after_their_delay_from_the_current_factor_in_either_direction()
    {
        var ui = new UiFixture("""
            {"objects": [{"name": "Mover", "components": [{"type": "PositionTween", "fields": {"from": [0, 0, 0], "to": [100, 0, 0], "duration": 1, "delay": 0.5}}]}]}
            """);
        var tween = ui.Get<PositionTween>("Mover");
        var ends = new List<bool>();
        tween.Finished += t => ends.Add(t.PlayingForward);
        float X() => ui.Object("Mover").Transform.LocalPosition.X;

        void Frames(int n) => ui.Host.Frames(n, 0.1f);
        // Moved away from the tween's own start value, so that reading 0 below proves PlayForward
        // wrote it.
        ui.Object("Mover").Transform.LocalPosition = new Vector3(-5, 0, 0);
        tween.PlayForward();
        Assert.Equal(0, X());              // the start value is written at once
        Frames(5);
        Assert.Equal(0, X());              // still in the delay
        // Five frames of 0.1 s used up the 0.5 s delay; these three are 0.3 of the 1 s duration,
        // hence 30.
        Frames(3);
        Assert.Equal(30, X(), 3);
        Frames(7);
        Assert.Equal(100, X(), 3);
        Assert.Equal(new[] { true }, ends);
        Assert.False(tween.IsPlaying);

        tween.PlayReverse();
        // The delay applies again: five frames of waiting, then three of travel from 100 down to
        // 70.
        Frames(8);
        Assert.Equal(70, X(), 3);
        tween.PlayForward();               // turns round where it is, after a new delay
        Frames(5);
        Assert.Equal(70, X(), 3);
        // Only the remaining 30 units are played, so three frames are enough. The interrupted
        // reverse run reports no end, which is why the list gains just one more true.
        Frames(3);
        Assert.Equal(100, X(), 3);
        Assert.Equal(new[] { true, true }, ends);
    }

    /// <summary>
    /// The eased value matches a half cosine: (1 - cos(π · 0.25)) / 2 = 0.1464.
    /// </summary>
    [Theory]
    [InlineData(TweenCurve.Linear, 0.25f)]
    [InlineData(TweenCurve.EaseInOut, 0.1464f)]
    public void Curves_shape_the_value_between_from_and_to(TweenCurve curve, float atQuarter)
    {
        var ui = new UiFixture(UiFixture.Canvas($$$"""
            {"name": "Fade", "components": [{"type": "Panel"}, {"type": "AlphaTween", "fields": {"from": 0, "to": 1, "duration": 1, "curve": "{{{curve}}}", "playOnStart": true}}]}
            """));
        ui.Host.Frames(5, 0.05f);
        Assert.Equal(atQuarter, ui.Get<Panel>("Fade").alpha, 3);
    }

    /// <summary>
    /// With a 1 s duration the second sample falls on the turning point: PingPong shows the end
    /// value 1 there, while Loop has already wrapped to 0.
    /// </summary>
    [Theory]
    [InlineData(TweenStyle.PingPong, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f })]
    [InlineData(TweenStyle.Loop, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f })]
    public void Looping_styles_keep_playing_and_pause_while_disabled(TweenStyle style, float[] everyHalfSecond)
    {
        var ui = new UiFixture(UiFixture.Canvas($$$"""
            {"name": "Pulse", "components": [{"type": "Panel"}, {"type": "AlphaTween", "fields": {"from": 0, "to": 1, "duration": 1, "style": "{{{style}}}", "playOnStart": true}}]}
            """));
        var seen = new List<float>();
        for (int i = 0; i < everyHalfSecond.Length; i++)
        {
            ui.Host.Frames(10, 0.05f);
            // Rounding removes the error that builds up over many float steps, so the arrays can
            // be compared exactly.
            seen.Add(MathF.Round(ui.Get<Panel>("Pulse").alpha, 3));
        }
        Assert.Equal(everyHalfSecond, seen);
        var tween = ui.Get<AlphaTween>("Pulse");
        Assert.True(tween.IsPlaying);
        // The last sample is 0.5, halfway, so a tween still running would visibly move the alpha
        // in the next ten frames.
        tween.Enabled = false;
        ui.Host.Frames(10, 0.05f);
        Assert.Equal(everyHalfSecond[^1], ui.Get<Panel>("Pulse").alpha, 3);
    }

    [Fact]
    public void The_fader_played_in_reverse_tells_the_leaving_component_when_the_screen_is_black()
    {
        var ui = new UiFixture("""
            {"objects": [
              {"name": "UiCam", "components": [{"type": "UiCamera"}]},
              {"name": "Leaver", "components": [{"type": "Leaver"}]},
              {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
                {"name": "HomeButton", "components": [{"type": "Button", "fields": {"clickTargets": [{"object": "Leaver"}], "clickOperations": ["Leave"]}}]},
                {"name": "Fader", "tag": "fader", "components": [
                  {"type": "Panel", "fields": {"fillParent": true, "depth": 1000, "tint": "#000000"}},
                  {"type": "AlphaTween", "fields": {"from": 1, "to": 0, "duration": 0.5, "playOnStart": true}}]}
              ]}
            ]}
            """);
        var leaver = ui.Get<Leaver>("Leaver");
        var fader = ui.Get<AlphaTween>("Fader");

        // Fading in: the fader covers the button and takes the click.
        Assert.True(ui.Ui.SimulateClick("HomeButton"));
        ui.Host.Frames(2);
        Assert.True(fader.IsPlaying);
        Assert.Null(fader.onFinished);     // Leave never ran
        ui.Host.FramesUntil(() => !fader.IsPlaying);
        Assert.Equal(0, ui.Get<Panel>("Fader").alpha);
        // At alpha 0 the panel leaves the draw list, and the same click as before now gets through
        // to the button.
        Assert.DoesNotContain(ui.Ui.BuildDrawList(), i => i.Owner?.Name == "Fader");

        Assert.True(ui.Ui.SimulateClick("HomeButton"));
        ui.Host.Frames(2);                 // released in the second frame: Leave starts the fade out
        long startedAt = ui.Host.Runtime.Time.Frame;
        ui.Host.Frames(29);
        Assert.Empty(leaver.WentHomeAtFrame);
        ui.Host.Frame();
        Assert.Equal(new[] { startedAt + 30 }, leaver.WentHomeAtFrame);   // 0.5 s at 60 frames a second
        Assert.Equal(1, ui.Get<Panel>("Fader").alpha);
        var last = ui.Ui.BuildDrawList()[^1];
        Assert.Equal((UiDrawKind.Rect, "Fader", Rgba.Black), (last.Kind, last.Owner!.Name, last.Colour));

        // Further frames at the end value must not call GoHome again.
        ui.Host.Frames(10);
        Assert.Single(leaver.WentHomeAtFrame);
    }
}
