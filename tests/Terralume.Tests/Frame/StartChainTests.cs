/*
 * Runs the small components that lead from the app's start to its next scene: the two permission
 * gates, the one-time AR warning, the object that outlives its scene, and the loader, enabler and
 * repositioning steps. Each test puts one of them in a tiny scene, plays the user's part through
 * scripted permissions and dialogs, then checks the active scene and the stored settings. Those
 * settings belong to a host, so a test that needs a fresh start makes a second host. StoredBool,
 * which reads and writes flags as integers, is also tested by itself.
 */
using Terralume.Frame;
using Terralume.Platform.Services;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Frame;

public sealed class StartChainTests
{
    /// <summary>
    /// A scene with a single inert object, used as the destination whose name shows that a gate has
    /// moved on.
    /// </summary>
    const string Next = """{"objects": [{"name": "NextMarker"}]}""";

    /// <summary>
    /// Puts the named component alone into a scene and points its nextScene at Next. Callers pass
    /// nameof of the type, so renaming the class also renames it in the JSON.
    /// </summary>
    static TestHost Gate(string component) => new TestHost(typeof(StoredBool).Assembly)
        .Scene("Gate", $$$"""{"objects": [{"name": "Gate", "components": [{"type": "{{{component}}}", "fields": {"nextScene": "Next"}}]}]}""")
        .Scene("Next", Next);

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Camera_gate_asks_waits_one_second_stores_the_answer_and_moves_on(bool allow, int stored)
    {
        var host = Gate(nameof(CameraPermission));
        host.Start("Gate");
        Assert.Equal(3, host.Runtime.Dialogs.Theme);
        Assert.Equal(new[] { PermissionNames.Camera }, host.Permissions.Asked);
        host.Permissions.Answer(allow);
        // Frames are counted from the answer. After 58 the gate is still open and its key
        // unwritten, and the change must come within the next four, which puts the wait at about
        // 60 frames, or one second.
        host.Frames(58);
        Assert.Equal("Gate", host.Runtime.ActiveSceneName);
        Assert.False(host.Settings.HasKey(StoredKeys.CameraPermission));
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "Next", 4);
        // The answer is stored under both keys, 1 for allowed and 0 for refused.
        Assert.Equal(stored, host.Settings.GetInt(StoredKeys.AllowCamera));
        Assert.Equal(stored, host.Settings.GetInt(StoredKeys.CameraPermission));
    }

    [Fact]
    public void Camera_gate_with_a_stored_yes_opens_the_next_scene_at_once_and_a_stored_no_asks_again()
    {
        var host = Gate(nameof(CameraPermission));
        host.Settings.SetInt(StoredKeys.CameraPermission, 1);
        host.Start("Gate");
        // A single frame is enough here, so a stored yes skips the one-second wait as well as the
        // prompt.
        host.Frame();
        Assert.Equal("Next", host.Runtime.ActiveSceneName);
        Assert.Empty(host.Permissions.Asked);
        Assert.Equal(3, host.Runtime.Dialogs.Theme);

        var again = Gate(nameof(CameraPermission));
        again.Settings.SetInt(StoredKeys.CameraPermission, 0);
        again.Start("Gate");
        Assert.Single(again.Permissions.Asked);
    }

    [Fact]
    public void Permission_already_granted_without_a_stored_key_shows_no_prompt_but_still_waits_a_second()
    {
        var host = Gate(nameof(CameraPermission));
        // The platform already holds the permission while the settings know nothing of it. The
        // gate therefore asks nothing but takes its usual path, including the wait and the storing
        // of 1.
        host.Permissions.Grant(PermissionNames.Camera);
        host.Start("Gate");
        Assert.Empty(host.Permissions.Asked);
        host.Frames(58);
        Assert.Equal("Gate", host.Runtime.ActiveSceneName);
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "Next", 4);
        Assert.Equal(1, host.Settings.GetInt(StoredKeys.CameraPermission));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Storage_gate_runs_unless_exactly_one_is_stored(int? stored, bool asks)
    {
        var host = Gate(nameof(PhotoPermission));
        // A null leaves the key out altogether, which is a different case from a stored 0.
        if (stored is { } v) host.Settings.SetInt(StoredKeys.StoragePermission, v);
        host.Start("Gate");
        Assert.Equal(asks, host.Permissions.Asked.Count == 1);
        Assert.Equal(0, host.Runtime.Dialogs.Theme);   // the storage gate leaves the theme alone
        if (asks) host.Permissions.Answer(true);
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "Next", 70);
        // Holds on both paths: either the gate has just written the 1 or it was there from the
        // start. AllowPhoto is checked only after a prompt, because the skipped gate has no answer
        // to record.
        Assert.Equal(1, host.Settings.GetInt(StoredKeys.StoragePermission));
        if (asks) Assert.Equal(1, host.Settings.GetInt(StoredKeys.AllowPhoto));
    }

    [Fact]
    public void Storage_gate_refused_stores_zero_and_moves_on()
    {
        var host = Gate(nameof(PhotoPermission));
        host.Start("Gate");
        host.Permissions.Answer(false);
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "Next", 70);
        Assert.Equal((0, 0), (host.Settings.GetInt(StoredKeys.AllowPhoto), host.Settings.GetInt(StoredKeys.StoragePermission)));
        // Shows that the refusal is really written down as a zero and the key not merely left out.
        Assert.True(host.Settings.HasKey(StoredKeys.StoragePermission));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(0, false, false)]
    [InlineData(null, true, true)]
    [InlineData(2, true, false)]
    public void StoredBool_reads_only_one_as_true(int? stored, bool fallback, bool expected)
    {
        var store = new MemorySettingsStore();
        if (stored is { } v) store.SetInt("k", v);
        // The fallback counts only when the key is absent: a stored 2 reads as false even with a
        // fallback of true.
        Assert.Equal(expected, StoredBool.GetBool(store, "k", fallback));
        // Without a third argument the fallback is false, so this shorter call can be compared
        // only in those rows.
        if (!fallback) Assert.Equal(expected, StoredBool.GetBool(store, "k"));
        StoredBool.SetBool(store, "w", true);
        Assert.Equal(1, store.GetInt("w"));
        StoredBool.SetBool(store, "w", false);
        Assert.Equal(0, store.GetInt("w"));
    }

    [Fact]
    public void The_AR_warning_is_stored_before_it_shows_and_shows_once()
    {
        const string scene = """
            {"objects": [{"name": "W", "components": [{"type": "AndroidWarning",
              "fields": {"arwarning": "Careful", "arwarningmessage": "Look around you.", "dismiss": "Got it"}}]}]}
            """;
        var host = new TestHost(typeof(StoredBool).Assembly).Scene("W", scene);
        host.Start("W");
        Assert.Equal(new Alert("Careful", "Look around you.", "Got it"), host.Runtime.Dialogs.CurrentAlert);
        // Checked while the alert is still open, which proves that the mark does not wait for the
        // user to dismiss it.
        Assert.Equal(1, host.Settings.GetInt(StoredKeys.ARWarning));
        Assert.True(host.Runtime.Dialogs.DismissAlert());
        // The same host keeps its settings, so this second start finds the mark and shows nothing.
        host.Start("W");
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);

        var zero = new TestHost(typeof(StoredBool).Assembly).Scene("W", scene);
        // Here the presence of the key decides and not its value: even a stored 0 keeps the
        // warning away, unlike the flags read through StoredBool.
        zero.Settings.SetInt(StoredKeys.ARWarning, 0);
        zero.Start("W");
        Assert.Null(zero.Runtime.Dialogs.CurrentAlert);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void dontDestroy_keeps_its_object_only_when_asked(bool keep, bool survives)
    {
        // The flag is spelled out by hand because JSON wants lower-case true and false, while a C#
        // bool would be inserted as True or False.
        var host = new TestHost(typeof(StoredBool).Assembly)
            .Scene("A", $$$"""{"objects": [{"name": "Cam", "components": [{"type": "dontDestroy", "fields": {"keeCameraAlive": {{{(keep ? "true" : "false")}}}}}]}]}""")
            .Scene("B", Next);
        host.Start("A");
        host.Start("B");
        // Cam exists only in scene A, so finding it after B has started means that it was carried
        // across.
        Assert.Equal(survives, host.Runtime.FindByName("Cam") is not null);
    }

    [Fact]
    public void Loader_enabler_and_repositioning_do_their_one_job()
    {
        var host = new TestHost(typeof(StoredBool).Assembly)
            .Scene("L", """{"objects": [{"name": "L", "components": [{"type": "sceneLoader", "fields": {"sceneToLoad": "E"}}]}]}""")
            .Scene("E", """
                {"objects": [
                  {"name": "E", "components": [{"type": "cameraEnabler", "fields": {"sceneToLoad": "Next"}}]},
                  {"name": "R", "position": [9, 9, 9], "components": [{"type": "AndroidRepositioning", "fields": {"repositionValue": [0, 1.5, 0]}}]}
                ]}
                """)
            .Scene("Next", Next);
        host.Start("L");
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "E");
        // The value replaces the authored position of (9, 9, 9); added to it, the result would
        // have been (9, 10.5, 9).
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, 0), host.Object("R").Transform.LocalPosition);
        // The enabler works over two frames: the first shows the progress display and the second
        // changes the scene, so the display is up before loading begins.
        host.Frame();
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        host.Frame();
        Assert.Equal("Next", host.Runtime.ActiveSceneName);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);   // left for a later scene to hide
    }
}
