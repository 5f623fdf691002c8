using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;
using Terralume.Tracking;

namespace Terralume.Tests.Tracking;

/// <summary>Answers the found event from a scene file.</summary>
public sealed class FoundProbe : Component
{
    public int calls;
    public void Begin() => calls++;
}

/// <summary>The appear-at tracker: the camera's layers, the found event, and the 20-degree turn of the AR world.</summary>
[Collection(nameof(AugmentedImageTrackerAppearAt))]   // its instance is static: no other tracker may be made meanwhile
public sealed class AppearAtTests
{
    const int Ui = 5;
    static readonly int OwnLayers = Camera.Mask(0, Ui, 8);

    /// <summary>
    /// The tracker's content away from the page; the alignment object below the origin, its first child turned by
    /// <paramref name="frame"/>. The content is turned, so a placement that turned the AR world would show.
    /// </summary>
    static TestHost Started(bool hide = true, string frame = "[0, 0, 0]", string originRotation = "[0, 0, 0]", string listeners = """, "onTargetFoundTargets": [{"object": "Probe"}], "onTargetFoundOperations": ["Begin"]""")
    {
        string objects = $$$"""
            {"name": "Content", "position": [5, 0, 3], "rotation": [0, 90, 0], "components": [{"type": "AugmentedImageTrackerAppearAt", "fields": {
               "markerName": "Triceratops", "alignmentObject": {"object": "Origin/Align"}, "hideCameraLayers": {{{(hide ? "true" : "false")}}},
               "defaultLayerMask": 7, "hiddenLayerMask": {{{Camera.Mask(Ui)}}}{{{listeners}}} } }]},
            {"name": "Probe", "components": [{"type": "FoundProbe"}]}
            """;
        var scene = ArRig.Scene(objects, originRotation: originRotation, cameraFields: $$$"""{"cullingMask": {{{OwnLayers}}} }""",
            originChildren: $$$"""{"name": "Align", "children": [{"name": "Frame", "rotation": {{{frame}}} }] }""");
        var host = ArRig.Host().Scene("Page", scene);
        host.Start("Page");
        return host;
    }

    static Camera MainCamera(TestHost host) => host.Component<Camera>("ARCamera");
    static AugmentedImageTrackerAppearAt Tracker(TestHost host) => host.Component<AugmentedImageTrackerAppearAt>("Content");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_draws_only_the_hidden_layers_until_the_page_is_added_and_the_found_event_fires_on_each_add(bool hide)
    {
        var host = Started(hide);
        var tracker = Tracker(host);
        int codeCalls = 0;
        tracker.onTargetFoundEvent += () => codeCalls++;
        int hiddenOrOwn = hide ? Camera.Mask(Ui) : OwnLayers;
        Assert.Equal(hiddenOrOwn, MainCamera(host).cullingMask);
        Assert.Equal(hide ? OwnLayers : 7, tracker.defaultLayerMask);

        // Seen first as updated: placed, but not "found".
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f), new Vector3(0, 10, 0));
        ArRig.Report(host, updated: [page]);
        ArRig.StandsAtPage(host, "Content", page);
        Assert.Equal((0, 0), (host.Component<FoundProbe>("Probe").calls, codeCalls));
        Assert.Equal(hiddenOrOwn, MainCamera(host).cullingMask);

        // Other pages change nothing at all.
        var origin = (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation);
        var other = ArRig.Page(host, "Stegosaurus", new Vector3(-1, 0, 2), new Vector3(0, 60, 0));
        ArRig.Report(host, added: [other], updated: [other]);
        Assert.Equal(origin, (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation));
        Assert.Equal(hiddenOrOwn, MainCamera(host).cullingMask);
        Assert.Equal(0, codeCalls);

        ArRig.Report(host, added: [page]);
        Assert.Equal(OwnLayers, MainCamera(host).cullingMask);
        Assert.Equal((1, 1), (host.Component<FoundProbe>("Probe").calls, codeCalls));

        // A later add fires again and, with hidden layers, writes the saved set again.
        MainCamera(host).cullingMask = Camera.Mask(3);
        ArRig.Report(host, added: [page]);
        Assert.Equal(hide ? OwnLayers : Camera.Mask(3), MainCamera(host).cullingMask);
        Assert.Equal((2, 2), (host.Component<FoundProbe>("Probe").calls, codeCalls));
    }

    [Fact]
    public void Without_listeners_the_found_step_does_nothing_and_placement_still_happens()
    {
        var host = Started(listeners: "");
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f));
        ArRig.Report(host, added: [page]);
        ArRig.StandsAtPage(host, "Content", page);
        Assert.Equal(OwnLayers, MainCamera(host).cullingMask);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("[0, 0, 0]", "[0, 15, 0]", false)]
    [InlineData("[0, 0, 0]", "[10, 0, 10]", false)]   // about 14 degrees in all
    [InlineData("[0, 0, 0]", "[0, 25, 0]", true)]
    [InlineData("[0, 0, 0]", "[25, 0, 0]", true)]
    [InlineData("[0, 0, 0]", "[0, -25, 0]", true)]
    // A tilted AR world counts towards the drift (the page lies flat in it): 10 and 15 make 18, 10 and 25 about 27.
    [InlineData("[10, 0, 0]", "[0, 15, 0]", false)]
    [InlineData("[10, 0, 0]", "[0, 25, 0]", true)]
    public void The_AR_world_turns_only_when_the_alignment_frame_is_more_than_20_degrees_off(string originRotation, string frame, bool turns)
    {
        var host = Started(frame: frame, originRotation: originRotation);
        var childTurn = host.Object("Frame").Transform.LocalRotation;
        var before = ArRig.Origin(host).Rotation;
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f));
        ArRig.Report(host, updated: [page]);

        // The page lies unturned in the AR world, so the frame's world turn is the world's own turn and then the child's.
        var expected = turns ? Quaternion.Inverse(childTurn) : before;
        ArRig.SameRotation(expected, ArRig.Origin(host).Rotation);
        ArRig.SameRotation(Quaternion.Inverse(childTurn), Tracker(host).quaternions[^1]);
        if (!turns)
        {
            ArRig.StandsAtPage(host, "Content", page);
            return;
        }
        // The turn brings the frame back to the world's axes; the next report puts the content back on the page
        // and, with no drift left, turns nothing.
        ArRig.SameRotation(Quaternion.Identity, host.Object("Frame").Transform.Rotation);
        ArRig.Report(host, updated: [page]);
        ArRig.StandsAtPage(host, "Content", page);
        ArRig.SameRotation(expected, ArRig.Origin(host).Rotation);
    }

    [Fact]
    public void The_newest_tracker_is_the_instance_and_it_keeps_the_last_ten_measured_rotations()
    {
        var host = Started();
        Assert.Same(Tracker(host), AugmentedImageTrackerAppearAt.instance);
        Assert.Empty(Tracker(host).quaternions);

        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f));
        for (int turn = 1; turn <= 12; turn++)
        {
            // A page turned by a few degrees each time: below the threshold, so each measure is the page's turn undone.
            page.Trackable.Transform.LocalRotation = Rotations.FromEuler(0, turn, 0);
            ArRig.Report(host, updated: [page]);
        }
        var kept = Tracker(host).quaternions;
        Assert.Equal(10, kept.Count);
        for (int i = 0; i < 10; i++) ArRig.SameRotation(Rotations.FromEuler(0, -(i + 3), 0), kept[i]);
        Assert.Equal(Quaternion.Identity, ArRig.Origin(host).Rotation);
    }
}
