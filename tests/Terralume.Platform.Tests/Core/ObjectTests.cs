/*
 * Checks object search, messages, destruction, copying and transforms on a small object tree. Load
 * clears the shared static journal, starts the World scene and returns its host with the first
 * frame already run, so lifecycle entries are in the journal before a test body begins. The
 * transform test uses the same host but builds its own objects, and compares positions through
 * AssertNear.
 */
using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Core;

[Collection("journal")]
public sealed class ObjectTests
{
    /// <summary>
    /// Hidden stands before Shown with the same tag, so a search that ignored the active flag would
    /// find the wrong one. Leaf's target names its own parent by path, which the copy test relies
    /// on.
    /// </summary>
    const string World = """
        {"objects": [
          {"name": "Root", "tag": "fader", "components": [{"type": "Recorder", "fields": {"label": "root", "stepping": false}}],
           "children": [
             {"name": "Hidden", "tag": "Player", "active": false},
             {"name": "Shown", "tag": "Player", "components": [{"type": "Quiet", "fields": {"number": 7}}],
              "children": [{"name": "Leaf", "components": [{"type": "Quiet", "fields": {"number": 8, "target": {"object": "Root/Shown"}}}]}]}
           ]}
        ]}
        """;

    static TestHost Load()
    {
        Recorder.Journal.Clear();
        var host = new TestHost().Scene("w", World);
        host.Start("w");
        return host;
    }

    [Fact]
    public void Finds_by_tag_name_and_type_skip_inactive_objects()
    {
        var host = Load();
        var rt = host.Runtime;
        Assert.Equal("Shown", rt.FindWithTag("Player")!.Name);
        Assert.Null(rt.FindByName("Hidden"));
        // Shown (7) comes before its child Leaf (8) in the tree.
        Assert.Equal(7, rt.FindFirst<Quiet>()!.number);
        Assert.IsType<Recorder>(rt.FindFirst("Recorder"));
        var leaf = host.Object("Leaf");
        // The upward search begins at the object itself, so Leaf's own 8 wins over the 7 on Shown.
        // The Recorder is found two levels up, while plain GetComponent does not climb and returns
        // null.
        Assert.Equal(8, leaf.GetComponentInParent<Quiet>()!.number);
        Assert.Same(host.Object("Root").GetComponent<Recorder>(), leaf.GetComponentInParent<Recorder>());
        Assert.Null(leaf.GetComponent("Recorder"));
    }

    [Fact]
    public void Messages_reach_public_argument_less_methods_and_unknown_names_are_ignored()
    {
        var host = Load();
        var root = host.Object("Root");
        root.SendMessage("Ping");
        root.SendMessage("NoSuchOperation");
        // If this method were called it would note "never", and the journal comparison would fail.
        root.SendMessage("WithArgument");
        Assert.Equal(new[] { "root:ping" }, Recorder.Journal.Where(j => !j.EndsWith("created") && !j.EndsWith("enabled") && !j.EndsWith("first")));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_with_the_children()
    {
        var host = Load();
        var shown = host.Object("Shown");
        shown.Destroy();
        // Destroy is only a request until the frame ends: the object and its child can still be
        // found.
        Assert.False(shown.IsDestroyed);
        Assert.NotNull(host.Runtime.FindByName("Leaf"));
        host.Frame();
        Assert.True(shown.IsDestroyed);
        Assert.Null(host.Runtime.FindByName("Leaf"));
        Assert.Null(host.Runtime.FindFirst<Quiet>());
        // One child is left under Root: Hidden, which counts although it is inactive.
        Assert.Equal(2, host.Object("Root").Transform.ChildCount + 1);
    }

    [Fact]
    public void A_copy_at_a_pose_remaps_inner_references_and_is_created_at_once()
    {
        var host = Load();
        var shown = host.Object("Shown");
        var copy = host.Runtime.Instantiate(shown, new Vector3(5, 0, 0), Rotations.FromEuler(0, 90, 0));
        Assert.NotSame(shown, copy);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        var leafCopy = copy.Transform.Find("Leaf")!.Object;
        // A reference to an object inside the copied tree is redirected to its copy. The original
        // Leaf must still point at the original Shown, as checked last.
        Assert.Same(copy, leafCopy.GetComponent<Quiet>()!.target);
        Assert.Equal(8, leafCopy.GetComponent<Quiet>()!.number);
        Assert.Same(shown, host.Object("Leaf").GetComponent<Quiet>()!.target);
    }

    [Fact]
    public void Transforms_compose_and_reparenting_keeps_or_drops_the_world_pose()
    {
        var host = Load();
        var parent = host.Runtime.CreateObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = host.Runtime.CreateObject("C").Transform;
        child.Position = new Vector3(10, 0, 2);

        child.SetParent(parent, keepWorldPose: true);
        AssertNear(new Vector3(10, 0, 2), child.Position);
        AssertNear(new Vector3(-1, 0, 0), child.LocalPosition);   // 2 units ahead in world = 1 unit along the parent's -X after yaw 90 and scale 2
        // Keeping the world size of 1 under a parent scaled by 2 needs a local scale of 0.5.
        AssertNear(new Vector3(0.5f), child.LocalScale);

        child.SetParent(null, keepWorldPose: false);
        // Without keeping the pose the local values stay as they are, so the local (-1, 0, 0) is
        // now the world position.
        AssertNear(new Vector3(-1, 0, 0), child.Position);

        child.SetParent(parent, keepWorldPose: false);
        // TransformDirection rotates but does not scale, so the local -1 is multiplied by the
        // parent's scale of 2 by hand.
        AssertNear(parent.Position + parent.TransformDirection(new Vector3(-2, 0, 0)), child.Position);
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformDirection(parent.TransformDirection(Vector3.UnitX)));
        // The child is under parent at this point, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));

        child.LookAt(child.Position + new Vector3(0, 0, -3));
        AssertNear(new Vector3(0, 0, -1), child.Forward);
        AssertNear(Vector3.UnitY, child.Up);
    }

    /// <summary>
    /// Allows for rounding in the rotation and scale arithmetic, where exact equality would fail.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
