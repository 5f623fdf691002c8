/*
 * Checks interactive behaviour by running small scenes frame by frame: each test builds a host
 * from inline JSON, scripts pointer, keys, stick or motion sensor, steps frames and reads
 * component state or counts of played sounds. Elapsed time comes from the frames stepped, so a
 * wait is written as seconds divided by the step, and the order of input, frame and assertion
 * matters. The raptor tests share one pack scene, whose leader gets a different chase component,
 * or none, from each test. The comparer at the end gives the stick assertions their tolerance.
 */
using System.Numerics;
using Terralume.Creatures;
using Terralume.Platform;
using Terralume.Platform.Animation;
using Terralume.Platform.Physics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Tests;
using Terralume.Platform.Ui;
using static Terralume.Tests.Creatures.CreatureRig;

namespace Terralume.Tests.Creatures;

/// <summary>The joystick, the swimmer's sounds, the raptors and their followers, and the three effects.</summary>
public sealed class JoystickPackAndEffectsTests
{
    /// <summary>
    /// Deflection is the knob's offset divided by its radius of 50, limited to length 1, with up
    /// the screen counted as positive y.
    /// </summary>
    [Fact]
    public void The_knob_stays_within_its_radius_and_snaps_back_on_release()
    {
        var h = Host();
        (h.Device.ScreenWidth, h.Device.ScreenHeight) = (1280, 720);
        h.Runtime.AddSystem(new UiSystem(h.Runtime));
        h.Scene("Ui", """
            {"objects": [{"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
              {"name": "Base", "components": [{"type": "Widget", "fields": {"size": [200, 200]}}], "children": [
                {"name": "Knob", "components": [{"type": "Widget", "fields": {"size": [80, 80]}}, {"type": "TouchJoystick", "fields": {"radius": 50}}]}]}]}]}
            """);
        h.Start("Ui");
        var stick = h.Component<TouchJoystick>("Knob");
        // Read while the knob is at rest, since every later pointer position is measured from this
        // point.
        var centre = h.Component<Widget>("Knob").ScreenRect.Center;
        // Input takes effect on a frame, so each pointer change is followed by one.
        void Pointer(Vector2 at, bool down) { h.Input.SetPointer(at, down); h.Frame(); }
        Pointer(centre, true);
        // An offset of (15, -20) over the radius 50 gives (0.3, 0.4): y changes sign because
        // screen y grows downwards.
        Pointer(centre + new Vector2(15, -20), true);   // right and up the screen: right and forward
        Assert.Equal(new Vector2(0.3f, 0.4f), stick.position, new Vec2Close());
        // The finger is 500 from the centre, ten times the radius: the knob stops at 50 and only
        // the direction (0.6, 0.8) is left.
        Pointer(centre + new Vector2(300, -400), true);
        Assert.Equal(50f, stick.Transform.LocalPosition.Length(), 3);
        Assert.Equal(new Vector2(0.6f, 0.8f), stick.position, new Vec2Close(0.01f));
        // Released at the far point, not over the centre, so the return to zero must come from the
        // release and not from where the pointer is.
        Pointer(centre + new Vector2(300, -400), false);
        Assert.Equal((Vector3.Zero, Vector2.Zero), (stick.Transform.LocalPosition, stick.position));
    }

    /// <summary>
    /// Keys and finger feed the same knob, so both its local position and the reported deflection
    /// are checked after each key change.
    /// </summary>
    [Fact]
    public void The_steering_keys_deflect_the_knob_fully_and_let_it_go_on_release_while_a_drag_overrides_them()
    {
        var h = Host();
        (h.Device.ScreenWidth, h.Device.ScreenHeight) = (1280, 720);
        h.Runtime.AddSystem(new UiSystem(h.Runtime));
        h.Scene("Ui", """
            {"objects": [{"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
              {"name": "Base", "components": [{"type": "Widget", "fields": {"size": [200, 200]}}], "children": [
                {"name": "Knob", "components": [{"type": "Widget", "fields": {"size": [80, 80]}}, {"type": "TouchJoystick", "fields": {"radius": 50}}]}]}]}]}
            """);
        h.Start("Ui");
        var stick = h.Component<TouchJoystick>("Knob");
        var keys = TouchJoystick.Keys;
        Assert.DoesNotContain(keys.Forward, new[] { Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E, Key.L, Key.K });   // the desk camera's keys

        h.Input.Press(keys.Forward);
        h.Input.Press(keys.Right);
        h.Frame();
        // Two keys together are normalised to about (0.71, 0.71). Without that the diagonal would
        // have length 1.41 and push the knob past its radius of 50.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), stick.position, new Vec2Close());
        Assert.Equal(50f, stick.Transform.LocalPosition.Length(), 3);
        // Letting go of one key leaves the other in force, so the stick swings to straight ahead
        // instead of dropping to zero.
        h.Input.Release(keys.Right);
        h.Frame();
        Assert.Equal(new Vector2(0, 1), stick.position, new Vec2Close());
        h.Input.Release(keys.Forward);
        h.Frame();
        Assert.Equal(Vector2.Zero, stick.position);
        Assert.Equal(Vector3.Zero, stick.Transform.LocalPosition);

        // Both keys are up and the knob is home again here, so this is the true centre for the
        // drag that follows.
        var centre = h.Component<Widget>("Knob").ScreenRect.Center;
        h.Input.SetPointer(centre, true);
        h.Frame();
        // This drag alone gives (-0.3, -0.4), while the forward key alone would give (0, 1). The
        // opposite sign of y shows that the key neither replaces the drag nor is added to it.
        h.Input.SetPointer(centre + new Vector2(-15, 20), true);
        h.Input.Press(keys.Forward);
        h.Frame();
        Assert.Equal(new Vector2(-0.3f, -0.4f), stick.position, new Vec2Close());   // the finger wins
    }

    /// <summary>
    /// Sound starts are counted by file name at chosen moments, which pins the order of the two
    /// sounds without reading the controller's state.
    /// </summary>
    [Fact]
    public void The_swimmers_movement_sound_starts_only_once_its_idle_call_has_ended_and_repeats_back_to_back()
    {
        var h = Animal("Liopleurodon", "lioController");
        h.Frames(2);
        h.Component<TouchJoystick>("Joystick").position = new Vector2(0, 1);
        // The stick is already forward, yet nothing may play for 0.9 s. The next 0.2 s must bring
        // the first start, which places the end of the idle call between the two checks.
        h.Frames((int)(0.9f / TestHost.Step));
        Assert.Equal(0, PlayedCount(h, "swim.wav"));
        h.Frames((int)(0.2f / TestHost.Step));
        Assert.Equal(1, PlayedCount(h, "swim.wav"));
        // The first play began within the last 0.2 s, so one clip length and two spare frames go
        // past its end and into the second play.
        h.Frames((int)(SwimLength / TestHost.Step) + 2);
        Assert.Equal(2, PlayedCount(h, "swim.wav"));
        // Still one: the idle call does not come back while the animal swims.
        Assert.Equal(1, PlayedCount(h, "idle.wav"));
    }

    // ---- the pack ----

    static TestHost Pack(string leaderFollower, float playerZ)
    {
        // The leader stands at the origin, so playerZ is also its distance to the prey.
        // leaderFollower is a JSON fragment appended to the leader's component list: it must begin
        // with a comma, or be empty for a leader that chases nothing.
        var h = Host();
        h.Audio.SetLength(new AssetRef("sounds/roar.wav"), 0.5f);
        // The agent's speed is 0 in the scene, so a speed seen later was set by a script. Each
        // raptor has its own Roar child, but all play the same roar.wav, so a count of that file
        // is a total for the pack.
        string Raptor(string name, float x, float delay, string follower) => $$$"""
            {"name": "{{{name}}}", "layer": 10, "position": [{{{x}}}, 0, 0], "components": [
              {"type": "CreatureModel", "fields": {"species": "Velociraptor", "size": 30}},
              {"type": "NavAgent", "fields": {"speed": 0, "radius": 0.3}},
              {"type": "velociraptorCharacterController", "fields": {"delay": {{{delay}}}, "scream": {"object": "{{{name}}}/Roar"}, "bite": {"object": "{{{name}}}/Roar"} } }
              {{{follower}}}],
             "children": [{{{Sound("Roar", "roar.wav")}}}]}
            """;
        // Only Follower1 carries an AIMesh that keeps to the leader; Follower2 gets no following
        // component. The delays are 0, 0.5 and 1 s, far enough apart to tell the roars from one
        // another.
        h.Scene("Pack", $$$"""
            {"objects": [
              {"name": "Area", "components": [{"type": "NavArea", "fields": {"size": [40, 40]}}]},
              {{{Raptor("Leader", 0, 0, leaderFollower)}}},
              {{{Raptor("Follower1", -3, 0.5f, ", {\"type\": \"AIMesh\", \"fields\": {\"speed\": 2, \"_agent\": {\"object\": \"Follower1\"}, \"player\": {\"object\": \"Leader\"}}}")}}},
              {{{Raptor("Follower2", 3, 1, "")}}},
              {"name": "Prey", "tag": "Player", "position": [0, 0, {{{playerZ}}}]},
              {"name": "Crate", "layer": 9, "components": [{"type": "ContainerModel"}]},
              {"name": "CrateCheckButton", "components": [{"type": "Toggle"}]},
              {"name": "CrateController", "components": [{"type": "velociraptorController", "fields": {
                "crate": {"object": "Crate"}, "character": {"object": "Leader"}, "slave01": {"object": "Follower1"}, "slave02": {"object": "Follower2"},
                "crateButton": {"object": "CrateCheckButton"} } }]}
            ]}
            """);
        h.Start("Pack");
        return h;
    }

    /// <summary>
    /// Starts a chase inside 8 units and gives it up beyond 12; in the band between, a running
    /// chase goes on but a new one does not begin. The leading comma joins it to the components
    /// before it.
    /// </summary>
    const string Chaser = """, {"type": "AIMesh2", "fields": {"DistanceTarget": 8, "DistanceeUnTarget": 12, "speed": 2}}""";

    /// <summary>
    /// Layers are checked before any frame has run, because the reveal changes them within the
    /// message itself; the roars need frames.
    /// </summary>
    [Fact]
    public void The_reveal_shows_the_pack_roars_through_the_leader_only_and_each_raptor_acts_after_its_delay()
    {
        var h = Pack("", 5);
        h.Component<Toggle>("CrateCheckButton").SetValueQuietly(true);
        h.Object("CrateController").SendMessage("OnCrate");
        Assert.All(new[] { "Leader", "Follower1", "Follower2" }, n => Assert.Equal(CreatureLayers.Shown, h.Object(n).Layer));
        h.Frame();
        Assert.Equal(1, PlayedCount(h, "roar.wav"));   // the leader's, at once
        // The reveal makes only the leader roar, so the followers are told to by hand. Their
        // delays count from here: at about 0.45 s neither has roared, at 0.55 s the first has
        // (0.5), at 1.05 s the second too (1).
        foreach (var n in new[] { "Follower1", "Follower2" }) h.Object(n).SendMessage("screamAction");
        h.Frames((int)(0.45f / TestHost.Step));
        Assert.Equal(1, PlayedCount(h, "roar.wav"));
        h.Frames((int)(0.1f / TestHost.Step));
        Assert.Equal(2, PlayedCount(h, "roar.wav"));
        h.Frames((int)(0.5f / TestHost.Step));
        Assert.Equal(3, PlayedCount(h, "roar.wav"));
        h.Frames((int)(0.5f / TestHost.Step));
        Assert.Equal(CreatureLayers.Hidden, h.Object("Crate").Layer);
    }

    /// <summary>
    /// One distance for each side of the two limits, with the agent's speed and the playing clip
    /// required to agree in every case.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]     // inside DistanceTarget, beyond 2: chase
    [InlineData(1.5f, false)]  // within 2 units: stands
    [InlineData(10f, false)]   // too far to start
    public void A_chaser_starts_only_between_two_units_and_its_reach_and_walks_while_it_moves(float distance, bool chases)
    {
        var h = Pack(Chaser, distance);
        h.Frames(30);
        var agent = h.Component<NavAgent>("Leader");
        // The clip player sits on the raptor's first child, not on the raptor itself.
        var clips = h.Object("Leader").Transform.GetChild(0).Object.GetComponent<ClipPlayer>()!;
        Assert.Equal(chases, agent.speed > 0);
        Assert.Equal(chases, clips.IsPlaying("walk"));
        // The walk clip's playback speed must equal the controller's currentSpeed, which ties the
        // steps to the movement.
        if (chases) Assert.Equal(h.Component<velociraptorCharacterController>("Leader").currentSpeed, clips.State("walk").Speed, 3);
        else Assert.True(clips.IsPlaying("idle"));
        // The first follower keeps to the leader whatever the prey does.
        Assert.Equal(h.Object("Leader").Transform.Position, h.Component<NavAgent>("Follower1").destination, new Vec3Close(0.01f));
    }

    /// <summary>
    /// The prey is moved by hand around the 12 unit limit, with one frame after each move for the
    /// chaser to react.
    /// </summary>
    [Fact]
    public void A_chase_ends_only_beyond_its_far_distance_and_never_starts_with_a_zero_reach()
    {
        var h = Pack(Chaser, 5);
        // At 5 units the chase begins within these frames; the checks below need a target to lose.
        h.Frames(3);
        var leader = h.Component<AIMesh2>("Leader");
        var prey = h.Object("Prey").Transform;
        // Measured from where the leader is now, as it may have moved during the chase.
        prey.Position = h.Object("Leader").Transform.Position + new Vector3(0, 0, 12);   // exactly at the far distance
        h.Frame();
        Assert.NotNull(leader._target);
        prey.Position += new Vector3(0, 0, 0.1f);
        h.Frame();
        Assert.Null(leader._target);
        // Losing the target must also stop the agent, or the raptor would walk on with nothing to
        // chase.
        Assert.Equal(0, h.Component<NavAgent>("Leader").speed);

        // The prey at 3 units is beyond the 2 unit standing distance and within 12, so only the
        // zero reach can keep the chase from starting.
        var zero = Pack(""", {"type": "AIMesh2", "fields": {"DistanceTarget": 0, "DistanceeUnTarget": 12, "speed": 2}}""", 3);
        zero.Frames(30);
        Assert.Null(zero.Component<AIMesh2>("Leader")._target);
    }

    // ---- effects ----

    [Fact]
    public void The_light_flickers_within_its_range_every_other_frame_and_the_sign_faces_the_camera()
    {
        var h = Host();
        h.Scene("Fx", """
            {"objects": [{"name": "Cam", "tag": "MainCamera", "position": [1, 2, -3], "components": [{"type": "Camera"}]},
              {"name": "Fire", "components": [{"type": "Light"}, {"type": "trebleLight"}]},
              {"name": "Sign", "position": [0, 0.5, 0], "components": [{"type": "LookAtCam"}]}]}
            """);
        h.Start("Fx");
        var light = h.Component<Light>("Fire");
        var seen = new List<float>();
        // The value is read before each frame, so the first one is what the light has after the
        // start.
        for (int i = 0; i < 12; i++) { seen.Add(light.intensity); h.Frame(); }
        Assert.All(seen, v => Assert.InRange(v, 1.9f, 5.4f));
        // A new value, then the same one for a frame, and so on.
        var held = seen.Zip(seen.Skip(1), (x, y) => x == y).ToList();
        // Each entry of held tells whether two successive values were equal. A run such as a, a,
        // b, b, c gives true, false, true, false, so neighbouring entries must differ.
        for (int i = 0; i + 1 < held.Count; i++) Assert.NotEqual(held[i], held[i + 1]);
        var sign = h.Object("Sign").Transform;
        // Camera (1, 2, -3) less sign (0, 0.5, 0) is (1, 1.5, -3): the sign's forward axis points
        // at the camera, not away from it.
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1.5f, -3)), sign.Forward, new Vec3Close());
        // That direction has length 3.5 and rises 1.5, so an unrolled sign has an up component of
        // about 0.90; a sign rolled far over or upside down falls below 0.8.
        Assert.True(Vector3.Dot(sign.Up, Vector3.UnitY) > 0.8f);
    }

    [Theory]
    [InlineData(true, true)]     // a gyroscope: its gravity is read
    [InlineData(false, false)]   // none: the accelerometer, though the gyroscope is preferred
    public void The_parallax_layer_covers_40_percent_a_frame_and_stops_at_the_edge_of_its_box(bool sensor, bool readsGravity)
    {
        var motion = new ScriptedMotion { HasSensor = sensor };
        // Built by hand instead of through Host(), so that this test's own motion double is among
        // the services.
        var runtime = new Runtime(new PlatformServices
        {
            Logs = new MemoryLog(), Settings = new MemorySettingsStore(), Clock = new Terralume.Platform.Timing.SimulatedClock(), Web = new ScriptedWebClient(),
            Permissions = new ScriptedPermissions(), Device = new FakeDevice(), Input = new ScriptedInput(), DataFolder = Path.GetTempPath(), Motion = motion,
        }, new SceneCatalog(), ComponentTypes.FromAssemblies([typeof(TrueParallax).Assembly]));
        runtime.Catalog.Add("P", """{"objects": [{"name": "Layer", "position": [1, 2, 3], "components": [{"type": "TrueParallax", "fields": {"Speed": 1, "MaxOffset": [0.5, 0.5, 0]}}]}]}""");
        runtime.Enter(() => runtime.LoadScene("P"));
        runtime.RunFrame(TestHost.Step);
        var layer = runtime.AllObjects().First(o => o.Name == "Layer").Transform;
        runtime.RunFrame(TestHost.Step);
        Assert.Equal(new Vector3(1, 2, 3), layer.Position);   // held still: it stays

        // Tilted by 0.2 in x on the read sensor, 0.3 in x on the other.
        var tilt = new Vector3(0.2f, 0, -1);
        // The two sensors get different tilts, so reading the wrong one would head for 0.3 and
        // miss the expected positions.
        var other = new Vector3(0.3f, 0, -1);
        (motion.Gravity, motion.Acceleration) = readsGravity ? (tilt, other) : (other, tilt);
        runtime.RunFrame(0.1f);
        // 40 % of 0.2 is 0.08, so x is 1.08.
        Assert.Equal(1 + 0.4f * 0.2f, layer.Position.X, 4);   // 40 % of the way, whatever the frame time
        runtime.RunFrame(0.01f);
        // Two steps leave 0.6 × 0.6 = 0.36 of the way, so x is 1 + 0.2 × 0.64 = 1.128, although
        // this frame was ten times shorter.
        Assert.Equal(1 + 0.2f * (1 - 0.6f * 0.6f), layer.Position.X, 4);

        // Both readings ask for far more than the 0.5 that MaxOffset allows, and both sensors
        // agree, so the two cases share one result.
        var far = new Vector3(-3, 3, -1);
        (motion.Gravity, motion.Acceleration) = (far, far);
        // After 30 steps 0.6 to the power 30 of the way is left, too little to matter.
        for (int i = 0; i < 30; i++) runtime.RunFrame(TestHost.Step);
        // From (1, 2), x falls by 0.5 for a reading of -3 and y falls by 0.5 for +3: x moves with
        // the sign of the reading and y against it. The zero z limit keeps z at 3.
        Assert.Equal(new Vector3(0.5f, 2.5f, 3), layer.Position, new Vec3Close());   // against the tilt, to the box's corner
    }
}

/// <summary>
/// Counts two vectors as equal when the distance between them is at most the tolerance, so the
/// error is judged on both axes together.
/// </summary>
sealed class Vec2Close(float tolerance = 1e-4f) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash code, and nearly equal ones would hash
    /// differently by value, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
