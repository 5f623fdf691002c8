/*
 * Runs the AR session against a virtual desk with four pages and checks tracking states, image
 * events, light estimates and the placing of content. Some tests call DeskTracking directly with a
 * hand-made camera pose; the rest use the nested Session, which starts a scene and records its
 * events and camera frames. In those, the desk camera is moved first, then frames are run, and
 * only then are the results read, because the session reports during frames. Poses are compared
 * relative to the camera wherever the origin itself has been moved.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Maths;
using Terralume.Platform.Services;

namespace Terralume.Platform.Tests.Ar;

/// <summary>The AR session on the virtual desk: what it reports, and where it puts the camera and the pages.</summary>
public sealed class DeskSessionTests
{
    /// <summary>
    /// The listeners below need both the ImageTracker on the origin and the CameraFeed on the
    /// camera, and the camera must be a child of the origin to move with it.
    /// </summary>
    const string ArScene = """
        {"objects": [{"name": "Origin", "components": [{"type": "ArOrigin", "fields": {"camera": {"object": "Origin/Camera"}}}, {"type": "ImageTracker"}],
                      "children": [{"name": "Camera", "tag": "MainCamera", "components": [{"type": "Camera"}, {"type": "CameraFeed"}]}]}]}
        """;

    static readonly DeskLayout Layout = new([
        ("Alpha", "pages/a.png", new Vector2(0.21f, 0.297f)),
        ("Beta", "pages/b.png", new Vector2(0.21f, 0.297f)),
        ("Gamma", "pages/c.png", new Vector2(0.21f, 0.297f)),
        ("Delta", "pages/d.png", new Vector2(0.21f, 0.297f))]);

    /// <summary>
    /// One running scene with its desk and all it has reported so far. Both lists grow with each
    /// frame, so a test that cares about a later stretch clears them or reads the last entry.
    /// </summary>
    sealed class Session
    {
        public readonly TestHost Host = new TestHost().Scene("ar", ArScene);
        public readonly VirtualDeskSource Desk;
        public readonly List<ImagesChangedArgs> Events = new();
        public readonly List<CameraFrameArgs> Frames = new();

        public Session(bool cameraAllowed = true)
        {
            Desk = new VirtualDeskSource(Layout, Host.Input, Host.Device);
            Host.Runtime.AddSystem(new ArSession(Host.Runtime, Desk));
            if (cameraAllowed) Host.Permissions.Grant(PermissionNames.Camera);
            // Listen from the moment the scene exists: the session reports in the scene's very first frame.
            Host.Runtime.SceneBuilt += _ =>
            {
                Host.Runtime.FindFirst<ImageTracker>()!.ImagesChanged += Events.Add;
                Host.Runtime.FindFirst<CameraFeed>()!.FrameArrived += Frames.Add;
            };
            Host.Start("ar");
        }

        /// <summary>
        /// Glides to the page, waits for the camera to stop, then runs one more frame so that the
        /// scene has the resting pose.
        /// </summary>
        public void SettleOn(string page, float distance = 0.42f, float tilt = 20f)
        {
            Desk.GlideToPage(page, distance, tilt);
            Host.FramesUntil(() => !Desk.Camera.Moving, 600);
            Host.Frame();
        }
    }

    [Fact]
    public void A_page_tracks_only_once_the_camera_has_been_still_a_few_frames_and_never_while_it_sweeps_past()
    {
        // Still over a page: limited while the camera has not been still for a few frames, then tracking.
        var still = new DeskTracking();
        var page = Layout.Find("Beta")!;
        // The camera is 0.4 m above and 0.1 m behind the page's centre; atan(0.4 / 0.1) is about
        // 76 degrees, so this pitch looks straight at the centre.
        var pose = (Position: page.Centre + new Vector3(0, 0.4f, -0.1f), Rotation: Rotations.FromEuler(76f, 0f, 0f));
        // Update carries its history from call to call, so the calls must run once and in order;
        // ToList sees to that, where a lazy query would run them again on each read.
        var states = Enumerable.Range(0, DeskTracking.SteadyFrames + 2).Select(_ =>
            still.Update(Layout, pose.Position, pose.Rotation, VirtualCamera.FieldOfView, 16f / 9f, 1f / 60f).Pages.Single(p => p.Name == "Beta").State).ToList();
        Assert.Equal(TrackingState.Limited, states[0]);
        Assert.Equal(TrackingState.Tracking, states[^1]);

        // The same view swept sideways at half a metre a second: never sharp, never tracking.
        var sweep = new DeskTracking();
        for (int i = 0; i < 30; i++)
        {
            // Steps of 0.5 / 60 m, about 8 mm a frame, from 12.5 cm on one side of the pose to
            // nearly 12 cm on the other, so the page passes through the middle of the view.
            var at = pose.Position + new Vector3(0.5f * (i - 15) / 60f, 0, 0);
            var seen = sweep.Update(Layout, at, pose.Rotation, VirtualCamera.FieldOfView, 16f / 9f, 1f / 60f).Pages.SingleOrDefault(p => p.Name == "Beta");
            // A page missing from the result counts as None, which is also not tracking.
            Assert.NotEqual(TrackingState.Tracking, seen?.State ?? TrackingState.None);
        }
    }

    [Fact]
    public void A_page_well_in_view_is_added_then_updated_as_tracking_and_given_up_after_it_leaves_the_view()
    {
        var s = new Session();
        s.SettleOn("Beta");
        var firstSeen = s.Events.First(e => e.Added.Any(i => i.ReferenceImageName == "Beta"));
        // Exactly one "added" over the whole approach; later sightings must come as updates to the
        // same image.
        Assert.Single(s.Events.SelectMany(e => e.Added), i => i.ReferenceImageName == "Beta");
        Assert.Equal(TrackingState.Tracking, s.Events[^1].Updated.Single(i => i.ReferenceImageName == "Beta").TrackingState);
        // An event is raised only when it has something to tell.
        Assert.True(s.Events.All(e => e.Added.Count + e.Updated.Count + e.Removed.Count > 0));

        // Drops the approach, so the checks below see only what happens as the page leaves the
        // view.
        s.Events.Clear();
        s.Desk.LookAway();
        s.Host.FramesUntil(() => !s.Desk.Camera.Moving, 600);
        // Losing sight is first reported as an update to None, while the trackable still exists;
        // removal comes later.
        Assert.Contains(s.Events, e => e.Updated.Any(i => i.ReferenceImageName == "Beta" && i.TrackingState == TrackingState.None));
        // RemoveAfter is in seconds and the host runs 60 frames a second; ten frames are added as
        // slack.
        s.Host.FramesUntil(() => s.Events.Any(e => e.Removed.Any(i => i.ReferenceImageName == "Beta")), (int)(DeskTracking.RemoveAfter * 60) + 10);
        Assert.Null(s.Host.Runtime.FindByName("Trackable Beta"));
        Assert.NotNull(firstSeen);
    }

    [Theory]
    [InlineData(0.42f, 20f, TrackingState.Tracking)]
    [InlineData(0.42f, 72f, TrackingState.Limited)]   // a grazing look
    [InlineData(0.6f, 89f, TrackingState.None)]       // looking along the desk, not at the page
    public void How_a_page_is_seen_follows_angle_and_distance(float distance, float tilt, TrackingState expected)
    {
        var page = Layout.Find("Gamma")!;
        // Tilt is measured from straight above, while the camera takes its angle up from the desk:
        // a tilt of 20 becomes 70, and a tilt of 89 leaves the camera 1 degree above the surface.
        var cam = new VirtualCamera(page.Centre, page.YawDegrees, 90f - tilt, distance);
        // Measure judges a single pose without any history, so no steady frames are needed before
        // it can answer Tracking.
        var view = DeskTracking.Measure(page, cam.Position, cam.Rotation, VirtualCamera.FieldOfView, 16f / 9f);
        Assert.Equal(expected, view.State);
    }

    [Fact]
    public void A_page_half_out_of_the_picture_is_limited()
    {
        var page = Layout.Find("Alpha")!;
        // Aimed at the middle of the page's side edge instead of its centre, so half of the page
        // falls to one side of the view.
        var cam = new VirtualCamera(page.Point(0.5f, 0), page.YawDegrees, 80f, 0.3f);
        Assert.Equal(TrackingState.Limited, DeskTracking.Measure(page, cam.Position, cam.Rotation, VirtualCamera.FieldOfView, 16f / 9f).State);
    }

    [Fact]
    public void The_camera_follows_the_device_under_the_origin_and_trackables_sit_at_the_pages()
    {
        var s = new Session();
        s.SettleOn("Delta");
        var camera = s.Host.Object("Camera").Transform;
        // The origin has not been moved yet, so the device's pose and the camera's world pose are
        // the same.
        AssertNear(s.Desk.Camera.Position, camera.Position);
        Assert.True(Rotations.Angle(s.Desk.Camera.Rotation, camera.Rotation) < 0.01f);
        var trackable = s.Host.Runtime.FindByName("Trackable Delta")!.Transform;
        AssertNear(Layout.Find("Delta")!.Centre, trackable.Position);

        // Moving the origin moves the whole AR world: the camera and the page keep their relation.
        var origin = s.Host.Runtime.FindFirst<ArOrigin>()!;
        // The page as the camera sees it. Moving, turning and scaling the origin changes both
        // world poses, but this local point must stay the same.
        var before = camera.InverseTransformPoint(trackable.Position);
        origin.Transform.Position += new Vector3(3, -1, 2);
        origin.Transform.Rotation = Rotations.FromEuler(0, 40, 0);
        origin.Transform.LocalScale = new Vector3(2);
        s.Host.Frame();
        // A wider tolerance than elsewhere, as the turn and the scale add float rounding.
        AssertNear(before, camera.InverseTransformPoint(trackable.Position) * 1f, 1e-3f);
    }

    [Fact]
    public void Light_estimates_follow_the_lamp()
    {
        var s = new Session();
        s.Host.Frame();
        Assert.Equal(1f, s.Frames[^1].Light.AverageBrightness);
        Assert.Equal(3200f, s.Frames[^1].Light.AverageColorTemperature);
        s.Desk.Lamp.Kelvin = 5000;
        // The colour is set while the lamp goes off: the next frame must report the room's values,
        // and the 5000 K must show once the lamp is on again.
        s.Desk.Lamp.On = false;
        s.Host.Frame();
        Assert.Equal(DeskLamp.RoomBrightness, s.Frames[^1].Light.AverageBrightness);
        Assert.Equal(DeskLamp.RoomKelvin, s.Frames[^1].Light.AverageColorTemperature);
        s.Desk.Lamp.On = true;
        s.Host.Frame();
        var cc = s.Frames[^1].Light.ColorCorrection!.Value;
        Assert.Equal(5000f, s.Frames[^1].Light.AverageColorTemperature);
        // The correction is scaled so that its strongest channel is exactly 1, and a warm lamp
        // must not have more blue than red.
        Assert.True(cc.R >= cc.B && MathF.Max(cc.R, MathF.Max(cc.G, cc.B)) == 1f);
    }

    [Fact]
    public void Without_the_camera_permission_there_are_no_frames()
    {
        var s = new Session(cameraAllowed: false);
        s.Desk.GlideToPage("Beta");
        // Two seconds of frames with the camera moving over a page, so the empty lists come from
        // the missing permission and not from a lack of time or motion.
        s.Host.Frames(120);
        Assert.Empty(s.Events);
        Assert.Empty(s.Frames);
        Assert.True(s.Host.Log.Contains("camera permission not granted"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 35f, 0f)]
    [InlineData(20f, -70f, 10f)]
    public void Placing_content_moves_the_origin_so_the_content_is_seen_where_the_page_is(float x, float y, float z)
    {
        var s = new Session();
        s.SettleOn("Alpha", 0.5f, 30f);
        var origin = s.Host.Runtime.FindFirst<ArOrigin>()!;
        origin.Transform.Rotation = Rotations.FromEuler(x, y, z);
        origin.Transform.Position = new Vector3(0.3f, -0.2f, 1.1f);
        var camera = s.Host.Object("Camera").Transform;
        var page = s.Host.Runtime.FindByName("Trackable Alpha")!.Transform;
        var content = s.Host.Runtime.CreateObject("Content").Transform;
        content.Position = new Vector3(-2, 0.5f, 4);
        content.Rotation = Rotations.FromEuler(0, 10, 0);

        // Taken before the call, because placing content moves the origin and with it the camera
        // and the page; the content itself stays where it is in the world.
        var seenPage = camera.InverseTransformPoint(page.Position);
        var seenPageRotation = Quaternion.Inverse(camera.Rotation) * page.Rotation;
        origin.PlaceContentAt(content, page.Position, page.Rotation);
        // The content must now appear to the camera exactly where the page appeared before, in
        // position and, below, in rotation.
        AssertNear(seenPage, camera.InverseTransformPoint(content.Position));
        Assert.True(Rotations.Angle(seenPageRotation, Quaternion.Inverse(camera.Rotation) * content.Rotation) < 0.01f);

        // The position-only form keeps the origin's turn.
        var turn = origin.Transform.Rotation;
        // Shifts the content off the spot it was just matched to, so the second call has a real
        // distance to make up.
        content.Position += new Vector3(1, 0, 0);
        origin.PlaceContentAt(content, page.Position);
        AssertNear(seenPage, camera.InverseTransformPoint(content.Position));
        Assert.True(Rotations.Angle(turn, origin.Transform.Rotation) < 1e-3f);
    }

    /// <summary>
    /// A distance in metres, one tenth of a millimetre by default.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
