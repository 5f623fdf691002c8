/*
 * Pins down the order in which components receive their lifecycle moments, by comparing the
 * journal that Recorder components write with exact expected sequences. The journal is static, so
 * each test clears it before building a TestHost from inline scene JSON. Start already runs the
 * first frame, and later calls to Frame add one more each. The collection defined at the end keeps
 * other tests from writing to the journal meanwhile.
 */
namespace Terralume.Platform.Tests.Core;

[Collection("journal")]
public sealed class LifecycleTests
{
    /// <summary>
    /// C sits under B to show that a parent's state reaches its child. Its stepping is false, so it
    /// writes no step entries but still notes the other moments.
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
        // Reported between frames, the trigger is held until the next frame has stepped its
        // components.
        host.Runtime.ReportTrigger(host.Object("A"), host.Object("B"));
        host.Frame();
        host.Object("B").SetActive(false);
        host.Frame();
        // Enabling B again brings a second "enabled" but no second "first": the first-frame moment
        // comes once.
        host.Object("B").SetActive(true);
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
        // Faulty throws in both moments, and both are logged, so a failed first frame does not
        // stop later steps from being tried.
        Assert.Contains(host.Log.Errors, l => l.Contains("Bad (Faulty) failed in first frame") && l.Contains("boom at start"));
        Assert.Contains(host.Log.Errors, l => l.Contains("Bad (Faulty) failed in step"));
        // One step comes from the frame inside Start and one from Frame. Good follows Bad in the
        // file, so its steps show that the exception did not cut the frame short.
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
        // Two frames have run by now, yet a disabled component has only been created.
        Assert.Equal(new[] { "x:created" }, Recorder.Journal);
        host.Component<Recorder>("X").Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "x:created", "x:enabled", "x:first", "x:step" }, Recorder.Journal);
        // The answer depends on the type: Recorder overrides OnStep and Quiet does not.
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
        // The order value moves only the first-frame moment here; creation and enabling stay in
        // file order, late before early.
        Assert.Equal(new[] { "late:created", "early:created", "late:enabled", "early:enabled", "early:first", "late:first" }, Recorder.Journal);
    }
}

/// <summary>
/// Classes in one collection run one after another. Disabling parallel runs also separates them
/// from other collections, which matters because SceneFileTests starts a scene with a Recorder
/// outside this one.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public sealed class JournalCollection;
