/*
 * Checks how the clip player moves a rig's parts over time. Tests add clips to the player, start
 * them with Play or FadeTo, advance the host by frames or seconds, and then read part positions
 * next to the state's time and weight. Poses change when a frame runs, so a call such as Stop
 * needs a frame before its effect on a part can be read. Most expected numbers are blends that can
 * be worked out by hand from clip values and weights.
 */
using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Tests.Animation;

public sealed class ClipPlayerTests
{
    /// <summary>
    /// Run advances in frames, so times and weights gather float error, and comparisons allow for
    /// it.
    /// </summary>
    const float Tol = 2e-3f;

    /// <summary>
    /// The slide's x follows its clip time from 0 to 1 over one second. At 1.25 s Loop gives 1.25 -
    /// 1 = 0.25 and PingPong is on its way back at 2 - 1.25 = 0.75. At 2.25 s PingPong has begun
    /// its next round trip, giving 0.25. Clamp holds the last pose and still counts as playing,
    /// whereas Once stops.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Loop, 1.25f, 0.25f, true)]
    [InlineData(ClipWrap.Loop, 2.5f, 0.5f, true)]
    [InlineData(ClipWrap.PingPong, 1.25f, 0.75f, true)]
    [InlineData(ClipWrap.PingPong, 2.25f, 0.25f, true)]
    [InlineData(ClipWrap.Clamp, 1.25f, 1f, true)]
    [InlineData(ClipWrap.Once, 0.5f, 0.5f, true)]
    [InlineData(ClipWrap.Once, 1.25f, 0f, false)]   // stopped by itself; the part is back at rest
    public void Wrap_modes_fold_time_past_the_end(ClipWrap wrap, float seconds, float x, bool playing)
    {
        var rig = new Rig();
        rig.Player.Add(Rig.Slide(wrap));
        rig.Player.Play("slide");
        rig.Run(seconds);
        Assert.Equal(x, rig.Jaw.LocalPosition.X, Tol);
        Assert.Equal(playing, rig.Player.IsPlaying("slide"));
    }

    [Fact]
    public void Wrap_and_speed_are_state_settings_that_override_the_clip()
    {
        var rig = new Rig();
        var state = rig.Player.Add(Rig.Slide(ClipWrap.Once));
        state.Wrap = ClipWrap.Loop;
        state.Speed = 2;
        rig.Player.Play("slide");
        // A quarter second at speed 2 is 0.5 clip seconds.
        rig.Run(0.25f);
        Assert.Equal(0.5f, rig.Jaw.LocalPosition.X, Tol);
        rig.Run(0.5f);   // 1.5 clip seconds: looped
        Assert.Equal(0.5f, rig.Jaw.LocalPosition.X, Tol);
        // Time keeps growing past the end. It is folded for sampling the pose, not in the state,
        // so x is 0.5 while Time is 1.5.
        Assert.Equal(1.5f, state.Time, Tol);

        // Backwards from the end: a once clip started at negative speed begins at its last pose and stops at its first.
        state.Wrap = ClipWrap.Once;
        state.Speed = -1;
        rig.Player.Play("slide");
        rig.Run(0.25f);
        // Play at negative speed starts at clip time 1, so 0.25 s later the clip is at 0.75. The
        // further second takes it past 0, where it stops.
        Assert.Equal(0.75f, rig.Jaw.LocalPosition.X, Tol);
        rig.Run(1f);
        Assert.False(state.IsPlaying);
    }

    [Fact]
    public void Cross_fade_moves_weights_linearly_and_stops_the_clip_faded_out()
    {
        var rig = new Rig();
        var left = rig.Player.Add(Rig.Hold("left", -1, "Jaw"));
        var right = rig.Player.Add(Rig.Hold("right", 1, "Jaw"));
        rig.Player.Play("left");
        // One frame runs first, so the fade starts from a clip that is already posed at full
        // weight.
        rig.Host.Frame();
        rig.Player.FadeTo("right", 0.5f);

        rig.Run(0.1f);
        Assert.Equal(0.2f, right.Weight, Tol);
        Assert.Equal(0.8f, left.Weight, Tol);
        // After 0.1 s of a 0.5 s fade the weights are 0.2 and 0.8, so x is 0.2 * 1 + 0.8 * -1 =
        // -0.6.
        Assert.Equal(-0.6f, rig.Jaw.LocalPosition.X, Tol);

        rig.Run(0.15f);
        Assert.Equal(0f, rig.Jaw.LocalPosition.X, Tol);
        Assert.True(left.IsPlaying);

        rig.Run(0.25f);
        Assert.False(left.IsPlaying);
        // The weights are compared without tolerance: a finished fade must land exactly on 0 and
        // 1, not close to them.
        Assert.Equal(0f, left.Weight);
        Assert.Equal(1f, right.Weight);
        Assert.Equal(1f, rig.Jaw.LocalPosition.X, Tol);
    }

    [Fact]
    public void Fading_every_frame_to_the_clip_already_playing_neither_restarts_nor_stalls_it()
    {
        var rig = new Rig();
        var slide = rig.Player.Add(Rig.Slide());
        rig.Player.Add(Rig.Hold("other", 5, "Jaw"));

        // From nothing: the fade must arrive in its time although it is asked for again each frame.
        for (int i = 0; i < 30; i++) { rig.Player.FadeTo("slide", 0.5f); rig.Host.Frame(); }
        // Thirty frames make half a second. If each request restarted the fade or the clip, weight
        // and time would fall short here.
        Assert.Equal(1f, slide.Weight, Tol);
        Assert.Equal(0.5f, slide.Time, Tol);

        for (int i = 0; i < 30; i++) { rig.Player.FadeTo("slide", 0.5f); rig.Host.Frame(); }
        Assert.Equal(1f, slide.Time, Tol);

        // A clip that is fading out comes back from where it is, with its time kept.
        rig.Player.FadeTo("other", 1f);
        // Halfway through a one-second fade to "other", slide is down to weight 0.5 and has played
        // on to 1.5 s.
        rig.Run(0.5f);
        Assert.Equal(0.5f, slide.Weight, Tol);
        rig.Player.FadeTo("slide", 1f);
        rig.Run(0.25f);
        // The weight moves at a fixed rate of one per fade duration: 0.5 + 0.25 / 1 = 0.75.
        // Spreading the remaining half over the full second would give 0.625.
        Assert.Equal(0.75f, slide.Weight, Tol);
        Assert.Equal(1.75f, slide.Time, Tol);
        Assert.True(rig.Player.IsPlaying("other"));
    }

    [Fact]
    public void A_higher_layer_overrides_lower_ones_only_on_the_parts_it_moves()
    {
        var rig = new Rig();
        var walk = rig.Player.Add(Rig.Hold("walk", -1, "Jaw", "Leg"));
        var bite = rig.Player.Add(Rig.Hold("bite", 1, "Jaw"));
        // The layer puts bite above walk. On the same layer the fade below would fade walk out.
        bite.Layer = 1;
        rig.Player.Play("walk");
        rig.Player.FadeTo("bite", 0.5f);
        // Bite is at weight 0.5, so the jaw is halfway between walk's -1 and bite's 1. Bite has no
        // track for the leg, which stays fully with walk.
        rig.Run(0.25f);
        Assert.Equal(0f, rig.Jaw.LocalPosition.X, Tol);    // half bite over walk
        Assert.Equal(-1f, rig.Leg.LocalPosition.X, Tol);

        rig.Run(0.25f);
        Assert.Equal(1f, rig.Jaw.LocalPosition.X, Tol);
        Assert.Equal(-1f, rig.Leg.LocalPosition.X, Tol);
        Assert.True(walk.IsPlaying);                        // other layers are not stopped by a fade

        rig.Player.Stop("bite");
        rig.Host.Frame();
        // Walk kept running underneath, so the jaw returns to its pose without walk being started
        // again.
        Assert.Equal(-1f, rig.Jaw.LocalPosition.X, Tol);
    }

    [Fact]
    public void Offsets_from_rest_blend_with_the_rest_pose_and_stopping_returns_to_it()
    {
        var rig = new Rig();
        var clip = new MotionClip("raise", 1f)
            .Shift("Leg", (0f, new Vector3(0, 0.5f, 0)), (1f, new Vector3(0, 0.5f, 0)))
            .Turn("Jaw", (0f, new Vector3(90, 0, 0)), (1f, new Vector3(90, 0, 0)));
        rig.Player.Add(clip);
        // The jaw is turned after the clip was added but before it plays, and this turned pose
        // still has to count as its rest.
        rig.Jaw.LocalRotation = Rotations.FromEuler(0, 90, 0);
        var jawRest = rig.Jaw.LocalRotation;

        rig.Player.FadeTo("raise", 1f);
        rig.Run(0.5f);
        // The leg rests at height 1, so half of the 0.5 offset gives 1.25.
        Assert.Equal(1.25f, rig.Leg.LocalPosition.Y, Tol);
        var full = jawRest * Rotations.FromEuler(90, 0, 0);   // the offset turns the part about its own axes
        // Half of a 90 degree turn must be 45 degrees from both ends. Checking one end alone would
        // also accept a turn about the wrong axis.
        Assert.Equal(45f, Rotations.Angle(rig.Jaw.LocalRotation, jawRest), 0.5f);
        Assert.Equal(45f, Rotations.Angle(rig.Jaw.LocalRotation, full), 0.5f);

        rig.Run(0.5f);
        Assert.Equal(1.5f, rig.Leg.LocalPosition.Y, Tol);
        Assert.True(Rotations.Angle(rig.Jaw.LocalRotation, full) < 0.5f);

        rig.Player.Stop();
        rig.Host.Frame();
        Assert.Equal(1f, rig.Leg.LocalPosition.Y, Tol);
        Assert.True(Rotations.Angle(rig.Jaw.LocalRotation, jawRest) < 0.01f);

        // Parts no clip moves any more are left to other code.
        rig.Leg.LocalPosition = new Vector3(3, 3, 3);
        // The frame would overwrite the position if the player went on writing the rest pose to a
        // part after its clip had stopped.
        rig.Host.Frame();
        Assert.Equal(new Vector3(3, 3, 3), rig.Leg.LocalPosition);
    }

    [Fact]
    public void A_once_clip_with_a_blend_out_hands_back_to_the_layer_below_before_it_stops()
    {
        var rig = new Rig();
        rig.Player.Add(Rig.Hold("walk", -1, "Jaw"));
        var bite = rig.Player.Add(new MotionClip("bite", 1f, ClipWrap.Once) { BlendOut = 0.4f }
            .Add(PartTrack.Positions("Jaw", [(0f, Vector3.UnitX), (1f, Vector3.UnitX)])));
        bite.Layer = 1;
        rig.Player.Play("walk");
        rig.Player.Play("bite");
        // The blend-out covers the last 0.4 s of the one-second clip, so it begins at 0.6 s. At
        // 0.5 s bite still has full effect.
        rig.Run(0.5f);
        Assert.Equal(1f, rig.Jaw.LocalPosition.X, Tol);
        rig.Run(0.3f);                                     // 0.2 s left of a 0.4 s blend-out: half way back
        Assert.Equal(0f, rig.Jaw.LocalPosition.X, Tol);
        Assert.Equal(1f, bite.Weight);                     // the state's own weight is untouched
        // This brings the clip to 1.05 s, past its end, so it has stopped and walk alone sets the
        // jaw.
        rig.Run(0.25f);
        Assert.False(bite.IsPlaying);
        Assert.Equal(-1f, rig.Jaw.LocalPosition.X, Tol);
    }

    [Fact]
    public void Smooth_keys_pass_through_every_key_and_cycles_have_no_kink_at_the_seam()
    {
        var track = PartTrack.Positions("Jaw", [(0f, Vector3.Zero), (0.25f, Vector3.UnitX), (0.5f, Vector3.Zero), (0.75f, -Vector3.UnitX), (1f, Vector3.Zero)]);
        // Smoothing may curve the path between keys but must still hit the keys themselves, hence
        // the much tighter tolerance.
        Assert.Equal(1f, track.SampleVector(0.25f).X, 1e-5f);
        Assert.Equal(-1f, track.SampleVector(0.75f).X, 1e-5f);
        // Estimates the slope from 0.01 s on either side of the seam between the last and first
        // key. Similar slopes mean that a looping cycle passes through without a visible jerk.
        float slopeIn = (track.SampleVector(1f).X - track.SampleVector(0.99f).X) / 0.01f;
        float slopeOut = (track.SampleVector(0.01f).X - track.SampleVector(0f).X) / 0.01f;
        Assert.InRange(slopeIn, slopeOut - 0.5f, slopeOut + 0.5f);
        // A straight line between the first two keys rises by 1 in 0.25 s, a slope of 4. Easing to
        // a halt at the seam would give a slope near 0.
        Assert.True(slopeOut > 2f);   // rising through the seam, not resting on it
    }

    [Fact]
    public void Default_clip_is_the_first_or_the_named_one_and_can_play_at_start()
    {
        var first = new Rig(playAtStart: true);
        first.Player.Add(Rig.Hold("idle", 1, "Jaw"));
        first.Player.Add(Rig.Hold("walk", 2, "Jaw"));
        Assert.Equal("idle", first.Player.DefaultState!.Name);
        // Nothing calls Play here; the first frame starts the default clip.
        first.Host.Frame();
        Assert.True(first.Player.IsPlaying("idle"));
        Assert.Equal(1f, first.Jaw.LocalPosition.X, Tol);

        var named = new Rig();
        named.Player.defaultClip = "walk";
        named.Player.Add(Rig.Hold("idle", 1, "Jaw"));
        named.Player.Add(Rig.Hold("walk", 2, "Jaw"));
        named.Host.Frame();
        Assert.False(named.Player.IsAnyPlaying);   // playAtStart off
        // Play without a name uses the default clip, which is "walk" even though "idle" was added
        // first.
        named.Player.Play();
        Assert.True(named.Player.IsPlaying("walk"));
        Assert.Equal(1f, named.Player.ClipLength("walk"));
    }

    [Fact]
    public void Play_restarts_and_stops_its_layer_at_once()
    {
        var rig = new Rig();
        var slide = rig.Player.Add(Rig.Slide());
        var hold = rig.Player.Add(Rig.Hold("hold", 5, "Leg"));
        rig.Player.Play("hold");
        rig.Player.Play("slide");
        // The two clips move different parts, yet hold stops: Play clears the layer, not just the
        // parts it needs. No frame has run, so this happens within the call.
        Assert.False(hold.IsPlaying);
        rig.Run(0.5f);
        rig.Player.Play("slide");
        // The slide had reached 0.5 s. Playing it again resets time to 0 and sets full weight
        // straight away, unlike FadeTo, which leaves a playing clip's time alone.
        Assert.Equal(0f, slide.Time);
        Assert.Equal(1f, slide.Weight);
    }

    [Fact]
    public void Unknown_clips_and_parts_are_reported_once_and_do_not_stop_the_rest()
    {
        var rig = new Rig();
        var clip = Rig.Hold("walk", 2, "Jaw", "NoSuchPart");
        rig.Player.Add(clip);
        rig.Player.FadeTo("fly", 0.2f);
        // The repeated request stands for code that fades every frame. It must not throw, nor fill
        // the log with the same error.
        rig.Player.FadeTo("fly", 0.2f);
        rig.Player.Play("walk");
        // The missing part comes up over several frames but is reported once, and the jaw track of
        // the same clip still works.
        rig.Run(0.1f);
        Assert.Equal(2f, rig.Jaw.LocalPosition.X, Tol);
        Assert.Single(rig.Host.Log.Errors, e => e.Contains("'fly'"));
        Assert.Single(rig.Host.Log.Errors, e => e.Contains("'NoSuchPart'"));
        // Asking for a state by name has nothing to return for an unknown clip, so it throws where
        // FadeTo logs.
        Assert.Throws<KeyNotFoundException>(() => rig.Player.State("fly"));
    }
}
