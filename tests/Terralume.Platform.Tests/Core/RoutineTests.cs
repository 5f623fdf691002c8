/*
 * Checks when routines resume, how they wait and what ends them. Setup starts a scene with one
 * Recorder whose steps are silent, and the tests run iterators on it as the owner. Routines are
 * started inside Runtime.Enter, or Enter2 when the handle is needed, and frames are then counted
 * to find the exact one in which a routine goes on. Setup clears the static journal, so the class
 * belongs to the journal collection.
 */
using Terralume.Platform.Routines;

namespace Terralume.Platform.Tests.Core;

[Collection("journal")]
public sealed class RoutineTests
{
    /// <summary>
    /// A pending operation that the test completes by hand.
    /// </summary>
    sealed class Done : IPending { public bool IsDone { get; set; } }

    static (TestHost Host, Recorder R) Setup()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("s", """{"objects": [{"name": "R", "components": [{"type": "Recorder", "fields": {"label": "r", "stepping": false}}]}]}""");
        host.Start("s");
        // Drops the lifecycle entries that Start has just produced.
        Recorder.Journal.Clear();
        return (host, host.Component<Recorder>("R"));
    }

    [Fact]
    public void Seconds_wait_uses_scaled_game_time()
    {
        var (host, r) = Setup();
        var marks = new List<double>();
        IEnumerator<Wait?> Steps()
        {
            yield return Wait.Seconds(1f);
            marks.Add(host.Runtime.Time.SinceStart);
        }
        var start = host.Runtime.Time.SinceStart;
        // The routine runs up to its first wait during this call, so the second is counted from
        // here: 59 frames fall short and the 60th completes it.
        host.Runtime.Enter(() => r.Run(Steps()));
        host.Frames(59);
        Assert.Empty(marks);
        host.Frame();
        Assert.Single(marks);
        Assert.InRange(marks[0] - start, 0.999, 1.001);

        // With time at half speed the same wait takes twice the frames.
        marks.Clear();
        host.Runtime.Time.Scale = 0.5f;
        host.Runtime.Enter(() => r.Run(Steps()));
        // At half speed 119 frames advance game time by about 0.99 s, and the 120th reaches 1 s.
        host.Frames(119);
        Assert.Empty(marks);
        host.Frame();
        Assert.Single(marks);
    }

    [Fact]
    public void First_step_runs_at_once_and_later_steps_after_the_frame_steps()
    {
        var (host, r) = Setup();
        var order = new List<string>();
        IEnumerator<Wait?> Steps()
        {
            order.Add("first " + host.Runtime.Time.Frame);
            yield return Wait.NextFrame;
            order.Add("second " + host.Runtime.Time.Frame);
            yield return null;
            order.Add("third " + host.Runtime.Time.Frame);
            // Counted from the frame in which it is yielded: f0 + 2 plus 3 resumes at f0 + 5. The
            // null before it waits one frame, just as NextFrame does.
            yield return Wait.Frames(3);
            order.Add("fourth " + host.Runtime.Time.Frame);
        }
        long f0 = host.Runtime.Time.Frame;
        host.Runtime.Enter(() => r.Run(Steps()));
        host.Frames(6);
        Assert.Equal(new[] { $"first {f0}", $"second {f0 + 1}", $"third {f0 + 2}", $"fourth {f0 + 5}" }, order);
    }

    [Fact]
    public void End_of_frame_resumes_after_rendering_in_the_same_frame()
    {
        var (host, r) = Setup();
        var order = new List<string>();
        IEnumerator<Wait?> Steps()
        {
            // Moves the routine into the frame run below, so that the end-of-frame wait is yielded
            // while that frame is in progress.
            yield return Wait.NextFrame;
            order.Add("after steps");
            yield return Wait.EndOfFrame;
            order.Add("end of frame");
        }
        host.Runtime.Enter(() => r.Run(Steps()));
        host.Clock.Advance(TestHost.Step);
        // Called directly so that a render callback can be passed in; the clock is moved by the
        // same step beforehand.
        host.Runtime.RunFrame(TestHost.Step, () => order.Add("render"));
        Assert.Equal(new[] { "after steps", "render", "end of frame" }, order);
    }

    [Fact]
    public void Until_pending_and_until_another_routine_wait_for_completion()
    {
        var (host, r) = Setup();
        var request = new Done();
        var log = new List<string>();
        IEnumerator<Wait?> Inner()
        {
            yield return Wait.Until(request);
            log.Add("request done");
        }
        Routine? inner = null;
        IEnumerator<Wait?> Outer()
        {
            // Starting Inner here runs it at once to its own wait, so inner is set and unfinished
            // when Outer begins to wait for it.
            inner = r.Run(Inner());
            yield return Wait.For(inner);
            log.Add("inner ended");
        }
        host.Runtime.Enter(() => r.Run(Outer()));
        host.Frames(10);
        Assert.Empty(log);
        request.IsDone = true;
        host.Frame();
        // Finishing the request lets only Inner go on in this frame. Outer sees that Inner has
        // ended one frame later.
        Assert.Equal("request done", Assert.Single(log));
        host.Frame();
        Assert.Equal(new[] { "request done", "inner ended" }, log);
    }

    [Fact]
    public void Routines_end_with_their_object_and_pause_while_it_is_inactive()
    {
        var (host, r) = Setup();
        int ticks = 0;
        IEnumerator<Wait?> Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var routine = host.Runtime.Enter2(() => r.Run(Forever()));
        host.Frames(3);
        // One tick on starting and one in each of the three frames.
        Assert.Equal(4, ticks);
        r.Object.SetActive(false);
        host.Frames(3);
        // An inactive owner pauses the routine without ending it: after reactivation the count
        // goes on from 4 to 5.
        Assert.Equal(4, ticks);
        r.Object.SetActive(true);
        host.Frame();
        Assert.Equal(5, ticks);
        r.Object.Destroy();
        host.Frame();
        // Being ended by the owner's destruction also counts as done, although the loop never
        // finishes by itself.
        Assert.True(routine.IsDone);
        host.Frames(2);
        Assert.Equal(6, ticks);   // the destroying frame still resumed it once, before destruction
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var (host, r) = Setup();
        IEnumerator<Wait?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        var routine = host.Runtime.Enter2(() => r.Run(Bad()));
        // The first part ran cleanly when the routine was started; this frame resumes it and
        // reaches the throw.
        host.Frame();
        Assert.True(routine.IsDone);
        Assert.Contains(host.Log.Errors, e => e.Contains("R (Recorder) failed in routine") && e.Contains("broken step"));
    }
}

static class RuntimeTestExtensions
{
    /// <summary>
    /// Runs f inside Enter and passes its result out through a captured local. This relies on Enter
    /// calling the action before it returns; otherwise the caller would get the default value.
    /// </summary>
    public static T Enter2<T>(this Runtime runtime, Func<T> f)
    {
        T result = default!;
        runtime.Enter(() => result = f());
        return result;
    }
}
