/*
 * Checks where marker content stands, whether it is visible and how large it looks once the image
 * tracker reports its page. Content writes the scene object, Started runs it in a rig with an AR
 * origin and a camera, and the tests send pages in through ArRig.Report. Placement shows up as a
 * move of the AR origin, which carries camera and pages along, so most results are compared in the
 * camera's or the origin's frame instead of in world coordinates. Reports take effect within the
 * call, and frames are run only where later behaviour matters.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Tests;
using Terralume.Tracking;

namespace Terralume.Tests.Tracking;

/// <summary>The marker content tracker and its battle variant: visibility, placement on the page, scale, preview mode.</summary>
[Collection(nameof(AugmentedImageTrackerAppearAt))]   // one case makes an appear-at tracker, whose instance is static
public sealed class ContentTrackerTests
{
    /// <summary>
    /// A content object away from the page, with a renderer of its own, one on its first child and one on an
    /// inactive child; "Extra" is switched off by the scene.
    /// </summary>
    static string Content(string tracker, string marker = "Triceratops", string name = "Content", string position = "[5, 0, 3]", string fields = "",
        string rotation = "[0, 0, 0]") => $$$"""
        {"name": "{{{name}}}", "position": {{{position}}}, "rotation": {{{rotation}}},
         "components": [{"type": "{{{tracker}}}", "fields": {"markerName": "{{{marker}}}"{{{fields}}} } }, {"type": "ShapeRenderer"}],
         "children": [
           {"name": "{{{name}}}Model", "components": [{"type": "ShapeRenderer"}]},
           {"name": "{{{name}}}Spare", "active": false, "components": [{"type": "ShapeRenderer"}]},
           {"name": "{{{name}}}Extra", "components": [{"type": "ShapeRenderer", "enabled": false}] }] }
        """;

    /// <summary>
    /// The scale and rotation arguments are JSON text pasted into the rig's scene. The default
    /// camera is turned, so mixing up camera axes and world axes shows as a wrong position.
    /// IsEditor has to be set before Start, because the preview test reads the placement right
    /// after the start.
    /// </summary>
    static TestHost Started(string objects, string originScale = "1", string cameraRotation = "[10, -20, 0]", bool preview = false)
    {
        var host = ArRig.Host().Scene("Page", ArRig.Scene(objects, originScale: originScale, cameraRotation: cameraRotation));
        host.Device.IsEditor = preview;
        host.Start("Page");
        return host;
    }

    /// <summary>
    /// The four flags stand for Content, its Model, Spare and Extra, in that order. The first
    /// tracked report turns all four on, including Extra, which the scene had switched off, and
    /// Spare, which began as an inactive child.
    /// </summary>
    [Fact]
    public void Content_stays_hidden_until_the_page_is_first_tracked_then_is_shown_once_and_never_hidden_again()
    {
        var host = Started(Content(nameof(AugmentedImageTracker)));
        var tracker = host.Component<AugmentedImageTracker>("Content");
        Assert.Equal([false, false, false, false], ArRig.RenderersEnabled(host, "Content"));
        // Activating the child shows that its renderer itself was switched off at the start, so a
        // part activated before tracking does not appear early.
        host.Object("ContentSpare").SetActive(true);
        Assert.False(host.Object("ContentSpare").GetComponent<ShapeRenderer>()!.Enabled);

        // A Limited page is enough to place the content but not to show it: the position is right,
        // while tracked and all four flags remain false.
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f), new Vector3(0, 40, 0), TrackingState.Limited);
        ArRig.Report(host, added: [page]);
        ArRig.LiesOnPage(host, "Content", page);
        Assert.False(tracker.tracked);
        Assert.Equal([false, false, false, false], ArRig.RenderersEnabled(host, "Content"));

        page.TrackingState = TrackingState.Tracking;
        ArRig.Report(host, updated: [page]);
        Assert.True(tracker.tracked);
        Assert.Equal([true, true, true, true], ArRig.RenderersEnabled(host, "Content"));

        // Another component hides a part; later reports do not bring it back.
        host.Object("ContentModel").GetComponent<ShapeRenderer>()!.Enabled = false;
        // Passing through Limited makes the return to Tracking a real change of state. A tracker
        // that showed its content on each such change would turn the model's renderer back on
        // here.
        page.TrackingState = TrackingState.Limited;
        ArRig.Report(host, updated: [page]);
        page.TrackingState = TrackingState.Tracking;
        ArRig.Report(host, updated: [page]);
        Assert.Equal([true, false, true, true], ArRig.RenderersEnabled(host, "Content"));

        // Losing the page leaves the content where it was, visible.
        var before = (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation);
        // The frames after the removal would also expose per-frame code that moves the origin or
        // hides the content later.
        ArRig.Report(host, removed: [page]);
        host.Frames(3);
        Assert.Equal(before, (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation));
        Assert.True(host.Component<ShapeRenderer>("Content").Enabled);
    }

    /// <summary>
    /// The poses are a flat page ahead, one tilted about all three axes, and one pitched by 90
    /// degrees, where Euler angles lose a degree of freedom.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 1.2f, 0f, 0f, 0f)]
    [InlineData(-0.5f, 0.2f, 2f, 15f, 40f, 5f)]
    [InlineData(2f, -1f, 0.5f, 90f, 180f, 0f)]
    public void Every_report_puts_the_content_on_the_page_as_the_AR_camera_sees_it(float x, float y, float z, float pitch, float yaw, float roll)
    {
        var host = Started(Content(nameof(AugmentedImageTracker)));
        var page = ArRig.Page(host, "Triceratops", new Vector3(x, y, z), new Vector3(pitch, yaw, roll));
        // Has to be taken before the report, which moves the origin and with it both camera and
        // page. Their relation to each other must come out unchanged.
        var seenBefore = ArRig.SeenFromCamera(host, page.Position, page.Rotation);
        ArRig.Report(host, updated: [page]);
        ArRig.LiesOnPage(host, "Content", page);
        ArRig.Near(seenBefore, ArRig.SeenFromCamera(host, page.Position, page.Rotation));   // the page itself did not move in view
        Assert.Equal(Vector3.One, ArRig.Origin(host).LocalScale);

        // The session moves the page in its own frame; the next report follows it.
        page.Trackable.Transform.LocalPosition += new Vector3(0.4f, 0, -0.3f);
        // Multiplying on the right turns the page by 25 degrees about its own axis, on top of the
        // rotation it had.
        page.Trackable.Transform.LocalRotation *= Rotations.FromEuler(0, 25, 0);
        ArRig.Report(host, updated: [page]);
        ArRig.LiesOnPage(host, "Content", page);
    }

    /// <summary>
    /// With a multiplier of 2 the origin and the camera below it are scaled by 2, so one unit of
    /// content measures 1 / 2 = 0.5 in the camera's frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    public void Scale_multiplier_scales_the_AR_world_so_the_content_looks_smaller(float multiplier, float seenSize)
    {
        // The fields text begins with a comma because Content pastes it directly behind the
        // markerName entry.
        var host = Started(Content(nameof(AugmentedImageTracker), fields: $$""", "scaleMultiplier": {{multiplier}}"""));
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f), new Vector3(0, 40, 0));
        ArRig.Report(host, added: [page]);
        Assert.Equal(new Vector3(multiplier), ArRig.Origin(host).LocalScale);
        // The scale is set after placing, so from the second report on the content is placed in the scaled world.
        ArRig.Report(host, updated: [page]);
        ArRig.StandsAtPage(host, "Content", page);
        var content = host.Object("Content").Transform;
        var camera = ArRig.Camera(host);
        // Takes two points one local unit apart on the content into the camera's frame and
        // measures the gap there.
        float size = Vector3.Distance(camera.InverseTransformPoint(content.Position), camera.InverseTransformPoint(content.TransformPoint(Vector3.UnitX)));
        Assert.Equal(seenSize, size, 1e-4f);
    }

    [Fact]
    public void Two_trackers_move_the_one_origin_and_the_last_placement_in_an_event_wins()
    {
        // The contents are about 9.5 units apart and their pages about 0.95, so one origin cannot
        // put both in place. When Other lies on its page, Content misses its own by at least 8.5
        // units, far more than the 1 asserted below.
        var host = Started(Content(nameof(AugmentedImageTracker)) + "," + Content(nameof(AugmentedImageTracker), "Stegosaurus", "Other", "[-4, 1, 6]"));
        var triceratops = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f));
        var stegosaurus = ArRig.Page(host, "Stegosaurus", new Vector3(-0.6f, 0, 1.5f));
        ArRig.Report(host, updated: [triceratops, stegosaurus]);
        ArRig.LiesOnPage(host, "Other", stegosaurus);
        var camera = ArRig.Camera(host);
        Assert.True(Vector3.Distance(camera.InverseTransformPoint(triceratops.Position), camera.InverseTransformPoint(host.Object("Content").Transform.Position)) > 1f);

        // Reporting the first page alone brings the origin back, so a page that is missing from a
        // report has no say in the placement.
        ArRig.Report(host, updated: [triceratops]);
        ArRig.LiesOnPage(host, "Content", triceratops);
    }

    [Fact]
    public void Battle_content_is_visible_as_the_scene_made_it_and_placed_from_the_first_report_without_scaling()
    {
        // An origin scale other than 1 reveals a tracker that writes a scale of its own, even a
        // plain 1.
        var host = Started(Content(nameof(AugmentedImageTrackerBattle)), originScale: "1.5");
        var content = host.Object("Content").Transform;
        Assert.Equal(new Vector3(5, 0, 3), content.Position);
        Assert.Equal([true, true, true, false], ArRig.RenderersEnabled(host, "Content"));

        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f), new Vector3(15, 40, 5), TrackingState.Limited);
        ArRig.Report(host, added: [page]);
        ArRig.LiesOnPage(host, "Content", page);
        page.Trackable.Transform.LocalPosition += new Vector3(0.2f, 0, 0.1f);
        // The page is in the updated and the removed list of one event; the removal must not undo
        // the placement.
        ArRig.Report(host, updated: [page], removed: [page]);
        ArRig.LiesOnPage(host, "Content", page);
        Assert.Equal(new Vector3(1.5f), ArRig.Origin(host).LocalScale);
        Assert.Equal([true, true, true, false], ArRig.RenderersEnabled(host, "Content"));
    }

    [Theory]
    [InlineData(nameof(AugmentedImageTracker))]
    [InlineData(nameof(AugmentedImageTrackerBattle))]
    public void A_turned_content_object_is_stood_upright_in_the_AR_axes_and_its_child_takes_the_page_s_rotation_as_reported(string tracker)
    {
        var host = Started(Content(tracker, rotation: "[0, 90, 0]"));
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f), new Vector3(15, 40, 5));
        // Read before the report, since placing turns the origin and the page with it. The child
        // is expected to take this earlier rotation.
        var reported = page.Rotation;
        // The inverse of this rotation is the unturned world as seen from the old origin. The
        // content must have just that relative to the new origin, so its own 90 degree turn has
        // dropped out.
        var originBefore = ArRig.Origin(host).Rotation;
        ArRig.Report(host, updated: [page]);
        // Relative to the AR world the content now has the rotation the world's own axes had.
        ArRig.SameRotation(Quaternion.Inverse(originBefore), Quaternion.Inverse(ArRig.Origin(host).Rotation) * host.Object("Content").Transform.Rotation);
        ArRig.SameRotation(reported, host.Object("ContentModel").Transform.Rotation);
        ArRig.StandsAtPage(host, "Content", page);
    }

    /// <summary>
    /// The flag is the one expected for Extra, which the scene switches off: the plain tracker
    /// turns on all renderers in preview, the battle variant leaves them as they were.
    /// </summary>
    [Theory]
    [InlineData(nameof(AugmentedImageTracker), true)]
    [InlineData(nameof(AugmentedImageTrackerBattle), false)]
    public void Preview_mode_shows_the_content_in_front_of_and_below_the_camera_and_follows_no_page(string tracker, bool enablesRenderers)
    {
        // A camera that is only turned about the vertical: one unit ahead and one down is (0, -1, 1) in its frame.
        var host = Started(Content(tracker), cameraRotation: "[0, -70, 0]", preview: true);
        var content = host.Object("Content").Transform;
        var camera = ArRig.Camera(host);
        ArRig.Near(new Vector3(0, -1, 1), camera.InverseTransformPoint(content.Position));
        Assert.Equal([true, true, true, enablesRenderers], ArRig.RenderersEnabled(host, "Content"));

        // The reported page carries the content's own marker name, so an unchanged origin means
        // that preview ignores pages and not that the name failed to match.
        var origin = (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation);
        ArRig.Report(host, added: [ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f))]);
        Assert.Equal(origin, (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation));
    }

    [Theory]
    [InlineData(nameof(AugmentedImageTracker), """{"markerName": "Triceratops"}""")]
    [InlineData(nameof(AugmentedImageTrackerBattle), """{"markerName": "Triceratops"}""")]
    [InlineData(nameof(AugmentedImageTrackerAppearAt), """{"markerName": "Triceratops", "alignmentObject": {"object": "Align"}}""")]
    [InlineData(nameof(AugmentedImageSceneLoaderOriginal), "{}")]
    public void A_destroyed_component_no_longer_hears_the_image_tracker(string component, string fields)
    {
        // One scene serves all four components: Model is the child for those that place content,
        // and Align with its Frame is there for the appear-at tracker.
        var host = Started($$"""
            {"name": "Content", "components": [{"type": "{{component}}", "fields": {{fields}}}], "children": [{"name": "Model"}]},
            {"name": "Align", "children": [{"name": "Frame", "rotation": [0, 45, 0]}]}
            """);
        host.Object("Content").Destroy();
        // The frame lets the teardown finish before the report arrives.
        host.Frame();
        var origin = (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation);
        var page = ArRig.Page(host, "Triceratops", new Vector3(0.3f, 0, 1.2f));
        // Sent as both added and updated because the components differ in the list they act on;
        // the scene loader, for one, reacts to updated pages alone.
        ArRig.Report(host, added: [page], updated: [page]);
        host.Frame();
        Assert.Equal(origin, (ArRig.Origin(host).Position, ArRig.Origin(host).Rotation));
        // The origin check covers the components that place content, this one covers the loader.
        Assert.False(host.Runtime.IsLoadingScene);
        Assert.Empty(host.Log.Errors);
    }
}
