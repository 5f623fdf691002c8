/*
 * Pins down the order in which the runtime calls components during a frame and over a scene's
 * life, and checks that one failing listener or component does not silence the others. The
 * ordering tests build a TestHost from inline scene JSON, start it, drive frames and compare
 * Recorder.Journal with an exact list. Start runs a frame itself, so first-frame and step entries
 * exist before the first call to Frame. The journal is static and shared with the scene-load
 * tests, so a test clears it before relying on its contents, and the collection defined at the end
 * keeps the two classes from running side by side.
 */
using Terralume.Platform.Ar;
using Terralume.Platform.Routines;
using Terralume.Platform.Ui;

namespace Terralume.Platform.Tests.Core;

[Collection("journal")]
public sealed class LifecycleTests
{
    /// <summary>
    /// C sits under B, so whatever switches B off or on reaches C as well, while A is a separate
    /// root that can be destroyed alone. C has stepping off, so its recorder writes nothing for a
    /// step: a "c:step" never belongs in an expected list, though c's other moments do.
    /// </summary>
    const string TwoRecorders = """
        {"objects": [
          {"name": "A", "components": [{"type": "Recorder", "fields": {"label": "a"}}]},
          {"name": "B", "components": [{"type": "Recorder", "fields": {"label": "b"}}],
           "children": [{"name": "C", "components": [{"type": "Recorder", "fields": {"label": "c", "stepping": false}}]}]}
        ]}
        """;

    [Fact]
    public void Moments_arrive_in_the_documented_order()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("one", TwoRecorders).Scene("two", """{"objects": []}""");
        host.Start("one");
        // Reported between frames, the contact waits for the next frame and is delivered after its
        // steps. It goes one way: A hears it with B as the other object, and B writes nothing
        // although it has a Recorder too.
        host.Runtime.ReportTrigger(host.Object("A"), host.Object("B"));
        host.Frame();
        host.Object("B").SetActive(false);
        host.Frame();
        // B and C are enabled again but get no second "first" entry, because the first-frame
        // moment comes once per component and not once per activation.
        host.Object("B").SetActive(true);
        // Destroy is only a request here: A still steps in the following frame and is disabled,
        // then destroyed, when that frame ends.
        host.Object("A").Destroy();
        host.Frame();
        host.Runtime.QuitNow();

        Assert.Equal(new[]
        {
            // Whole scene created before anything is enabled, in file order.
            "a:created", "b:created", "c:created", "a:enabled", "b:enabled", "c:enabled",
            // First frame: every start before any step.
            "a:first", "b:first", "c:first", "a:step", "b:step",
            // Second frame: steps, then the trigger.
            "a:step", "b:step", "a:trigger B",
            // Deactivating a parent disables its child too; only A steps.
            "b:disabled", "c:disabled", "a:step",
            // Reactivated at once; A destroyed at the end of the frame it was asked in, after stepping.
            "b:enabled", "c:enabled", "a:step", "b:step", "a:disabled", "a:destroyed",
            // Quit: every component hears it, then everything goes.
            "b:quit", "c:quit", "b:disabled", "c:disabled", "b:destroyed", "c:destroyed",
        }, Recorder.Journal);
    }

    [Fact]
    public void Trigger_contacts_arrive_before_the_frames_routines_resume()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("one", TwoRecorders);
        host.Start("one");
        // Writes only after a wait has passed. One frame is expected to give exactly one
        // "routine", which relies on Run having already brought the routine to its first wait.
        IEnumerator<Wait?> Steps()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Recorder.Journal.Add("routine");
            }
        }
        host.Component<Recorder>("A").Run(Steps());
        // Drops the entries written while starting, so the expected list holds a single frame.
        Recorder.Journal.Clear();

        host.Runtime.ReportTrigger(host.Object("A"), host.Object("B"));
        host.Frame();

        // A routine resumed in this frame sees the frame's contacts already handled.
        Assert.Equal(new[] { "a:step", "b:step", "a:trigger B", "routine" }, Recorder.Journal);
    }

    /// <summary>
    /// Covers the two points in a frame where pending destruction is carried out: after the
    /// ordinary routines and before rendering, and again after the end-of-frame routines. C is
    /// asked for at the first point and A at the second, so the position of "render" between them
    /// tells the two apart.
    /// </summary>
    [Fact]
    public void Destruction_asked_for_by_routines_happens_before_rendering_or_after_the_end_of_frame_routines()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("one", TwoRecorders);
        host.Start("one");
        var (a, c) = (host.Object("A"), host.Object("C"));
        IEnumerator<Wait?> Steps()
        {
            yield return Wait.NextFrame;
            Recorder.Journal.Add("routine asks for C");
            c.Destroy();
            yield return Wait.EndOfFrame;
            Recorder.Journal.Add("end of frame asks for A");
            a.Destroy();
        }
        // The routine runs on B because B outlives both requests. Its host is neither destroyed
        // object, so it can go on to the end-of-frame wait after C is gone.
        host.Component<Recorder>("B").Run(Steps());
        Recorder.Journal.Clear();

        // The frame is run directly on the runtime, to pass a render callback that writes to the
        // journal, so the clock is advanced by the same step by hand first.
        host.Clock.Advance(TestHost.Step);
        host.Runtime.RunFrame(TestHost.Step, () => Recorder.Journal.Add("render"));

        Assert.Equal(new[]
        {
            "a:step", "b:step", "routine asks for C", "c:disabled", "c:destroyed", "render",
            // Carried out in the same frame, so the next frame never steps A.
            "end of frame asks for A", "a:disabled", "a:destroyed",
        }, Recorder.Journal);
        Assert.True(a.IsDestroyed);
    }

    /// <param name="Listen">subscribes the careless listener first, then the one that must still hear</param>
    /// <param name="Logged">what the log names for the careless listener</param>
    public sealed record EventCase(string Name, string Components, Action<TestHost, Action> Listen, Action<TestHost> Raise, string Logged)
    {
        /// <summary>
        /// The test runner shows a case through its text, so a failure is listed as "click" or
        /// "submit" and not as the record's generated dump of JSON and delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Takes no argument, so a small lambda can fit it to each event's own signature. The message
    /// is looked for in the log later, so the two texts must stay the same.
    /// </summary>
    static void Careless() => throw new InvalidOperationException("a careless listener");

    /// <summary>
    /// Relies on the theory's scene naming its one object "Source". The scene-built case has no
    /// components and listens on the runtime instead, so it does not come through here.
    /// </summary>
    static T Source<T>(TestHost host) where T : class => host.Component<T>("Source");

    /// <summary>
    /// Each case gives the components to build, the two subscriptions, a way to raise the event and
    /// the log text to expect. The tween case needs time to pass: its duration is 0.05 seconds,
    /// about three frames at sixty a second, so ten frames carry it well past its end.
    /// </summary>
    public static TheoryData<EventCase> Events => new()
    {
        new("images changed", """[{"type": "ImageTracker"}]""",
            (h, heard) => { Source<ImageTracker>(h).ImagesChanged += _ => Careless(); Source<ImageTracker>(h).ImagesChanged += _ => heard(); },
            h => Source<ImageTracker>(h).Report(new ImagesChangedArgs([], [], [])), "Source (ImageTracker) failed in images changed"),
        new("camera frame", """[{"type": "CameraFeed"}]""",
            (h, heard) => { Source<CameraFeed>(h).FrameArrived += _ => Careless(); Source<CameraFeed>(h).FrameArrived += _ => heard(); },
            h => Source<CameraFeed>(h).Report(new CameraFrameArgs(default, 0)), "Source (CameraFeed) failed in camera frame"),
        new("toggle changed", """[{"type": "Toggle"}]""",
            (h, heard) => { Source<Toggle>(h).Changed += _ => Careless(); Source<Toggle>(h).Changed += _ => heard(); },
            h => Source<Toggle>(h).Value = true, "Source (Toggle) failed in toggle changed"),
        new("click", """[{"type": "Widget"}]""",
            (h, heard) => { Source<Widget>(h).Clicked += _ => Careless(); Source<Widget>(h).Clicked += _ => heard(); },
            h => Source<Widget>(h).DeliverClicked(default), "Source (Widget) failed in click"),
        new("submit", """[{"type": "TextField"}]""",
            (h, heard) => { Source<TextField>(h).Submitted += _ => Careless(); Source<TextField>(h).Submitted += _ => heard(); },
            h => Source<TextField>(h).Submit(), "Source (TextField) failed in submit"),
        new("tween finished", """[{"type": "AlphaTween", "fields": {"duration": 0.05}}]""",
            (h, heard) => { Source<AlphaTween>(h).Finished += _ => Careless(); Source<AlphaTween>(h).Finished += _ => heard(); },
            h => { Source<AlphaTween>(h).PlayForward(); h.Frames(10); }, "Source (AlphaTween) failed in tween finished"),
        new("scene built", "[]",
            (h, heard) => { h.Runtime.SceneBuilt += _ => Careless(); h.Runtime.SceneBuilt += _ => heard(); },
            h => h.Start("other"), "a listener of scene built failed"),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_event(EventCase e)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces stay plain
        // JSON. The scene "other" is there for the scene-built case, which raises its event by
        // starting it.
        var host = new TestHost()
            .Scene("s", $$"""{"objects": [{"name": "Source", "components": {{e.Components}}}]}""")
            .Scene("other", """{"objects": []}""");
        host.Runtime.AddSystem(new UiSystem(host.Runtime, new AtlasLibrary(_ => null, host.Log)));   // tweens play in its late pass
        host.Start("s");
        int heard = 0;
        // Subscribed after Start, so that the building of the first scene is not counted and only
        // the raise can be heard.
        e.Listen(host, () => heard++);

        // An unguarded failure would stop the raise at the careless listener; it is caught here so that what the
        // test sees is the second listener's silence, as a frame that contains the failure would leave it.
        try { e.Raise(host); }
        catch (InvalidOperationException) { }

        // Exactly one, so an event raised twice fails as well as a silent one. For the tween this
        // also shows that the frames after its end do not raise it again.
        Assert.Equal(1, heard);
        // Both texts must stand in the same log entry, which ties the exception to the source and
        // moment that are named.
        Assert.Contains(host.Log.Errors, l => l.Contains(e.Logged) && l.Contains("a careless listener"));
    }

    [Fact]
    public void A_failing_component_is_logged_with_object_type_and_moment_and_the_frame_goes_on()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("s", """
            {"objects": [
              {"name": "Bad", "components": [{"type": "Faulty"}]},
              {"name": "Good", "components": [{"type": "Recorder", "fields": {"label": "g"}}]}
            ]}
            """);
        host.Start("s");
        host.Frame();
        Assert.Contains(host.Log.Errors, l => l.Contains("Bad (Faulty) failed in first frame") && l.Contains("boom at start"));
        Assert.Contains(host.Log.Errors, l => l.Contains("Bad (Faulty) failed in step"));
        // One step comes from the frame inside Start and one from Frame. Bad stands before Good in
        // the scene file, so a failure that escaped would have cost Good its steps.
        Assert.Equal(2, Recorder.Journal.Count(j => j == "g:step"));
    }

    [Fact]
    public void Components_without_a_step_are_not_stepped_and_disabled_ones_do_not_start()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("s", """
            {"objects": [{"name": "X", "components": [{"type": "Recorder", "enabled": false, "fields": {"label": "x"}}]}]}
            """);
        host.Start("s");
        host.Frame();
        // A component disabled in the file is still created, but it gets no enabled, first or step
        // entry until it is switched on.
        Assert.Equal(new[] { "x:created" }, Recorder.Journal);
        host.Component<Recorder>("X").Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "x:created", "x:enabled", "x:first", "x:step" }, Recorder.Journal);
        // The table is asked by type: Quiet has no OnStep of its own, Recorder has one. A
        // Recorder's stepping field has no part in this, as it is only read inside OnStep.
        Assert.False(StepTable.HasStep(typeof(Quiet)));
        Assert.True(StepTable.HasStep(typeof(Recorder)));
    }

    [Fact]
    public void Start_order_in_the_scene_file_puts_a_component_first()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("s", """
            {"objects": [
              {"name": "Late", "components": [{"type": "Recorder", "fields": {"label": "late", "stepping": false}}]},
              {"name": "Early", "components": [{"type": "Recorder", "order": -1, "fields": {"label": "early", "stepping": false}}]}
            ]}
            """);
        host.Start("s");
        // The order of -1 moves only the first-frame moment. Late is listed first and is still
        // created and enabled first, but Early gets its first frame ahead of it.
        Assert.Equal(new[] { "late:created", "early:created", "late:enabled", "early:enabled", "early:first", "late:first" }, Recorder.Journal);
    }
}

/// <summary>
/// The name must match the one in the Collection attributes. Tests that clear and read the static
/// journal in parallel would mix their entries.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public sealed class JournalCollection;
