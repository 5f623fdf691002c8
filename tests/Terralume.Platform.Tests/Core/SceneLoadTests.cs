/*
 * Checks when a requested scene load takes effect, what a refused or broken load leaves behind,
 * which objects survive a change of scene and which of two requests counts. LoadOnStep makes a
 * request from inside a frame, while the other tests ask the runtime between frames and then drive
 * the host until the result shows. A request returns a load object to follow, or null when the
 * name is not in the build. LoadOnStep.Seen and Recorder.Journal are static, so they are cleared
 * before a test that needs them fresh.
 */
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Core;

/// <summary>Asks for a load from inside its step, once, so "takes effect after that step" can be seen.</summary>
public sealed class LoadOnStep : Component
{
    /// <summary>
    /// Filled from the "fields" of the scene JSON under this same name, so renaming it means
    /// changing the scene text too.
    /// </summary>
    public string scene = "";
    public bool background;
    /// <summary>
    /// Static so that the test can read it without holding the component, whose scene is about to
    /// be replaced.
    /// </summary>
    public static readonly List<string> Seen = new();
    /// <summary>
    /// Set before the request is made. Without it, each further step in the old scene would ask for
    /// the load again.
    /// </summary>
    bool _asked;

    protected override void OnStep()
    {
        if (_asked) return;
        _asked = true;
        if (background) Runtime.LoadSceneInBackground(scene); else Runtime.LoadScene(scene);
        // Read straight after the request, still inside the step, so it records the old scene's
        // name if the change is properly put off.
        Seen.Add("after request, scene " + Runtime.ActiveSceneName);
    }
}

[Collection("journal")]
public sealed class SceneLoadTests
{
    /// <summary>
    /// The one object has no components and serves as proof: finding "Marker" shows that this scene
    /// was really built.
    /// </summary>
    const string Empty = """{"objects": [{"name": "Marker"}]}""";

    [Fact]
    public void An_at_once_load_takes_effect_after_the_requesting_step_and_before_the_next_frame()
    {
        Recorder.Journal.Clear();
        LoadOnStep.Seen.Clear();
        var host = new TestHost()
            .Scene("a", """
                {"objects": [
                  {"name": "L", "components": [{"type": "LoadOnStep", "fields": {"scene": "b"}}]},
                  {"name": "After", "components": [{"type": "Recorder", "fields": {"label": "after"}}]}
                ]}
                """)
            .Scene("b", Empty);
        // The frame inside Start is the one in which L steps and asks for "b". After comes later
        // in the file, so its step in that frame follows the request.
        host.Start("a");
        Assert.Equal("a", host.Runtime.ActiveSceneName);
        Assert.Equal(new[] { "after request, scene a" }, LoadOnStep.Seen);
        // The rest of the frame still ran in the old scene.
        Assert.Contains("after:step", Recorder.Journal);
        // The request is still pending once the whole frame is over. The next Frame carries it
        // out, and the old scene's objects are destroyed with it.
        Assert.True(host.Runtime.IsLoadingScene);
        host.Frame();
        Assert.Equal("b", host.Runtime.ActiveSceneName);
        Assert.Contains("after:destroyed", Recorder.Journal);
        Assert.NotNull(host.Runtime.FindByName("Marker"));
    }

    [Fact]
    public void A_background_load_keeps_the_old_scene_running_until_ready()
    {
        Recorder.Journal.Clear();
        var host = new TestHost()
            .Scene("old", """{"objects": [{"name": "O", "components": [{"type": "Recorder", "fields": {"label": "old"}}]}]}""")
            .Scene("new", Empty);
        host.Start("old");
        var load = host.Runtime.LoadSceneInBackground("new")!;
        // A background load promises no fixed number of frames, so the test waits for the load
        // object and does not count.
        host.FramesUntil(() => load.IsDone);
        Assert.Equal("new", host.Runtime.ActiveSceneName);
        Assert.Contains("old:step", Recorder.Journal);
        Assert.Null(load.Error);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_name_outside_the_catalogue_is_an_error_that_keeps_the_scene_and_hides_the_progress_dialog(string name)
    {
        var host = new TestHost().Scene("here", Empty);
        host.Start("here");
        var failures = new List<SceneLoadFailure>();
        host.Runtime.SceneLoadFailed += failures.Add;
        // The dialog has to be showing first, or the later check that the failure hides it would
        // prove nothing.
        host.Runtime.Dialogs.ShowProgress("", "");
        Assert.Null(host.Runtime.LoadScene(name));
        // Told at once, as asked, so the caller's own frame can react.
        Assert.Equal(new SceneLoadFailure(name, SceneLoadFailureReason.NotInBuild, "not in the build"), Assert.Single(failures));
        // The second way of asking is refused in the same manner, and each refusal raises its own
        // event, hence two failures at the end.
        Assert.Null(host.Runtime.LoadSceneInBackground(name));
        host.Frame();
        Assert.Equal("here", host.Runtime.ActiveSceneName);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Contains(host.Log.Errors, e => e.Contains("is not in the build"));
        Assert.Equal(2, failures.Count);
    }

    [Fact]
    public void A_broken_scene_file_is_refused_with_its_place_and_the_current_scene_stays()
    {
        // The name is in the catalogue, so a load object is returned, unlike for an unknown name.
        // The fault is met only when the file is read, and is reported through load.Error and the
        // event.
        var host = new TestHost().Scene("here", Empty)
            .Scene("broken", """{"objects": [{"name": "X", "components": [{"type": "NoSuchThing"}]}]}""");
        host.Start("here");
        var failures = new List<SceneLoadFailure>();
        host.Runtime.SceneLoadFailed += _ => throw new InvalidOperationException("a careless listener");
        host.Runtime.SceneLoadFailed += failures.Add;
        var load = host.Runtime.LoadSceneInBackground("broken")!;
        host.FramesUntil(() => load.IsDone);
        Assert.Equal("here", host.Runtime.ActiveSceneName);
        Assert.Contains("scenes/broken.json", load.Error);
        Assert.Contains(host.Log.Errors, e => e.Contains("unknown component class \"NoSuchThing\""));
        // One event, after the careless listener failed; its failure is logged, not thrown into the frame.
        var failure = Assert.Single(failures);
        // The event carries the same message as the load object, so a listener learns the file's
        // place without holding the load.
        Assert.Equal(("broken", SceneLoadFailureReason.Unreadable, load.Error), (failure.SceneName, failure.Reason, failure.Message));
        Assert.Contains(host.Log.Errors, e => e.Contains("a careless listener"));
    }

    [Fact]
    public void Kept_objects_survive_loads_and_others_go()
    {
        var host = new TestHost().Scene("a", """{"objects": [{"name": "Keep", "children": [{"name": "Child"}]}, {"name": "Go"}]}""").Scene("b", Empty);
        host.Start("a");
        // Only the root is marked, yet Child must survive too: keeping an object keeps what is
        // under it.
        host.Runtime.KeepAcrossScenes(host.Object("Keep"));
        host.Start("b");
        Assert.NotNull(host.Runtime.FindByName("Keep"));
        Assert.NotNull(host.Runtime.FindByName("Child"));
        Assert.Null(host.Runtime.FindByName("Go"));
        // Coming back builds the scene's own copy beside the kept one, which stays kept.
        var kept = host.Object("Keep");
        // The kept object is fetched before this start, while "Keep" still names a single object.
        // Afterwards there are two, and a search by name could not tell which one was kept.
        host.Start("a");
        Assert.Equal(2, host.Runtime.AllObjects().Count(o => o.Name == "Keep"));
        Assert.True(kept.KeptAcrossScenes);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void The_newest_request_wins()
    {
        var host = new TestHost().Scene("a", Empty).Scene("b", Empty).Scene("c", Empty);
        host.Start("a");
        // Both requests are made before any frame runs, so neither has taken effect when the
        // second arrives. The first load is marked as superseded, and one frame is enough to
        // finish the at-once load of "c".
        var first = host.Runtime.LoadSceneInBackground("b")!;
        var second = host.Runtime.LoadScene("c")!;
        host.Frame();
        Assert.Equal("c", host.Runtime.ActiveSceneName);
        Assert.True(first.Superseded);
        Assert.True(second.IsDone);
    }
}
