/*
 * Drives a StateAnimator over simulated frames and checks both the state it names and the pose it
 * gives the model. Tests build a Rig, add clips to its player, set flags, run time and then read
 * the moving part's local position. Frames last 1/60 s, so expected poses are worked out from
 * elapsed time and the clip's straight-line motion. Flags and states are set between frames, and
 * each test runs at least one frame before it reads the result.
 */
using System.Numerics;
using Terralume.Platform.Animation;

namespace Terralume.Platform.Tests.Animation;

public sealed class StateAnimatorTests
{
    const float Tol = 0.02f;

    /// <summary>A container whose "open" clip lifts Jaw (the lid) from 0 to 1 in one second; "shut" holds it at 0.</summary>
    static (Rig Rig, StateAnimator Animator) Container()
    {
        var rig = new Rig();
        rig.Player.Add(Rig.Hold("shut", 0, "Jaw"));
        rig.Player.Add(new MotionClip("open", 1f, ClipWrap.Once)
            .Add(PartTrack.Positions("Jaw", [(0f, Vector3.Zero), (1f, Vector3.UnitX)], interpolation: KeyInterpolation.Linear)));
        StateAnimator animator = null!;
        rig.Host.Runtime.Enter(() => animator = rig.Model.AddComponent<StateAnimator>());
        animator.OpenAndClose("isOpened", "shut", "open");
        // One frame runs before the caller gets the animator, so tests can read its starting state
        // at once.
        rig.Host.Frame();
        return (rig, animator);
    }

    static float Lid(Rig rig) => rig.Jaw.LocalPosition.X;

    [Fact]
    public void Opens_holds_open_closes_and_rests_closed_by_the_flag()
    {
        var (rig, a) = Container();
        Assert.Equal(StateAnimator.Closed, a.State);
        Assert.False(a.Flag("isOpened"));
        rig.Run(1f);
        Assert.Equal(StateAnimator.Closed, a.State);
        Assert.Equal(0f, Lid(rig), Tol);

        a.SetFlag("isOpened", true);
        rig.Run(0.5f);
        Assert.Equal(StateAnimator.Opening, a.State);
        // Half a second into a one-second straight slide gives 0.5; the 0.05 allowance is three
        // frames of movement.
        Assert.Equal(0.5f, Lid(rig), 0.05f);
        rig.Run(0.6f);
        Assert.Equal(StateAnimator.Open, a.State);
        rig.Run(2f);
        Assert.Equal(StateAnimator.Open, a.State);
        Assert.Equal(1f, Lid(rig), Tol);                 // held, although the clip itself is a once clip

        a.SetFlag("isOpened", false);
        rig.Run(0.5f);
        Assert.Equal(StateAnimator.Closing, a.State);
        Assert.Equal(0.5f, Lid(rig), 0.05f);             // the same clip running back
        rig.Run(0.6f);
        Assert.Equal(StateAnimator.Closed, a.State);
        rig.Run(0.5f);
        Assert.Equal(0f, Lid(rig), Tol);
    }

    [Fact]
    public void Closing_mid_way_runs_back_from_the_pose_it_had_reached()
    {
        var (rig, a) = Container();
        a.SetFlag("isOpened", true);
        rig.Run(0.4f);
        float reached = Lid(rig);
        a.SetFlag("isOpened", false);
        rig.Host.Frame();
        rig.Host.Frame();
        Assert.Equal(StateAnimator.Closing, a.State);
        // Two frames of closing undo about 0.033, which stays inside the 0.05 allowed below the
        // reached pose.
        Assert.InRange(Lid(rig), reached - 0.05f, reached + 0.001f);   // no jump to fully open or to shut
        rig.Run(0.45f);
        Assert.Equal(StateAnimator.Closed, a.State);   // it had only 0.4 s to undo

        // And opening again during the close carries on upward from there.
        a.SetFlag("isOpened", true);
        rig.Run(0.3f);
        a.SetFlag("isOpened", false);
        rig.Run(0.1f);
        a.SetFlag("isOpened", true);
        rig.Host.Frame();
        rig.Host.Frame();
        Assert.Equal(StateAnimator.Opening, a.State);
        // Up 0.3, back 0.1, then two frames up gives about 0.23; a restart from shut would read
        // about 0.03.
        Assert.InRange(Lid(rig), 0.15f, 0.3f);
    }

    [Fact]
    public void Custom_states_follow_their_transitions_and_hand_over_when_a_clip_ends()
    {
        var rig = new Rig();
        rig.Player.Add(Rig.Hold("rest", 0, "Jaw"));
        rig.Player.Add(new MotionClip("jump", 0.5f, ClipWrap.Once).Shift("Leg", (0f, Vector3.Zero), (0.25f, Vector3.UnitY), (0.5f, Vector3.Zero)));
        StateAnimator a = null!;
        rig.Host.Runtime.Enter(() => a = rig.Model.AddComponent<StateAnimator>());
        a.AddState("idle", "rest").AddState("hop", "jump", then: "idle", fade: 0).AddTransition("idle", "hop", "go", true);
        a.startState = "idle";
        rig.Host.Frame();
        Assert.Equal("idle", a.State);

        a.SetFlag("go", true);
        rig.Host.Frame();
        Assert.Equal("hop", a.State);
        // The flag is cleared while the hop still plays, because idle would start another hop if
        // it came back with the flag set.
        a.SetFlag("go", false);
        rig.Run(0.25f);
        // The clip's shift is added to Leg's rest height: 1 + 1 = 2 at the 0.25 s peak.
        Assert.True(rig.Leg.LocalPosition.Y > 1.8f);
        rig.Run(0.4f);
        Assert.Equal("idle", a.State);
        Assert.Equal(1f, rig.Leg.LocalPosition.Y, Tol);
    }
}
