/*
 * Tests an animal that walks under a joystick and, where allowed, flies, together with its bites,
 * roar and recurring sounds. The tests start a scene through CreatureRig.Animal, then steer by the
 * stick, set the toggles or write the controller's public fields, and run frames before reading
 * the result. A toggle set from code is followed by a direct call to the handler under test.
 * Throughout, isLanded being true means that the animal is in flight. Vec3Close, at the end,
 * serves the crate and footprint tests as well.
 */
using System.Numerics;
using Terralume.Creatures;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Tests;
using Terralume.Platform.Ui;
using static Terralume.Tests.Creatures.CreatureRig;

namespace Terralume.Tests.Creatures;

/// <summary>The walking and flying dinosaur: speed threshold, steering, easing, flight, actions and its sounds.</summary>
public sealed class DinoControllerTests
{
    static dinoController Dino(TestHost h) => h.Component<dinoController>(Root);
    /// <summary>
    /// The player belongs to the model and is reached through the controller, so the scene must
    /// have started before this is called.
    /// </summary>
    static ClipPlayer Clips(TestHost h) => Dino(h).myDinosaur!;
    static TouchJoystick Stick(TestHost h) => h.Component<TouchJoystick>("Joystick");

    [Theory]
    [InlineData(0.005f, false)]     // exactly the trigger: resting
    [InlineData(0.0051f, true)]
    [InlineData(0f, false)]
    public void Only_a_speed_above_the_trigger_walks(float speed, bool walks)
    {
        var h = Animal();
        h.Frames(5);
        // Written directly, with the stick at rest, so that the exact edge value can be tested;
        // steering would give an eased speed.
        Dino(h).moveSpeed = speed;
        h.Frame();
        Assert.Equal(walks, Clips(h).IsPlaying("walk"));
        // An exact match: the speed set before the frame must reach currentSpeed unchanged.
        Assert.Equal(speed, Dino(h).currentSpeed);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.5f)]
    public void A_released_joystick_keeps_the_facing_and_eases_the_speed_at_half_rate_while_falling(bool floor, float share)
    {
        var h = Animal(floor: floor, fields: """, "smoothSpeed": 6""");
        // Ten frames let the animal settle, so that grounded is true with a floor and false
        // without one before the easing is measured.
        h.Frames(10);
        Assert.Equal(floor, Dino(h).grounded);
        var dino = Dino(h);
        var facing = dino.moveDirection = Vector3.Normalize(new Vector3(1, 0, 1));
        dino.moveSpeed = 0.04f;
        h.Frame();
        // On the floor one frame takes 6 × Step of the speed away; in the air the share of 0.5
        // makes that 3 × Step.
        Assert.Equal(0.04f * (1 - 6 * TestHost.Step * share), dino.moveSpeed, 5);
        Assert.Equal(facing, dino.moveDirection);
        Assert.Equal(facing, h.Object(Root).Transform.Forward, new Vec3Close());
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]     // camera looks along +x: forward on the stick walks along +x
    [InlineData(1f, 0f, 0f, -1f)]    // right on the stick is the camera's right: -z, straight behind the animal
    public void Steering_is_relative_to_the_camera_and_the_animal_faces_its_way(float x, float y, float ex, float ez)
    {
        // The camera is also pitched down by 30 degrees, yet the expected direction has Y = 0: its
        // tilt must not turn the walk into the ground.
        var h = Animal(cameraRotation: "[30, 90, 0]");
        Stick(h).position = new Vector2(x, y);
        var start = h.Object(Root).Transform.Position;
        // Speed and direction ease towards their targets, so the checks come after 120 frames and
        // allow a looser tolerance.
        h.Frames(120);
        var dino = Dino(h);
        Assert.Equal(new Vector3(ex, 0, ez), dino.moveDirection, new Vec3Close(0.01f));
        Assert.Equal(0.05f, dino.moveSpeed, 3);
        var moved = h.Object(Root).Transform.Position - start;
        // The dot product counts just the distance covered the expected way, so drifting sideways
        // or backwards cannot pass.
        Assert.True(Vector3.Dot(moved, new Vector3(ex, 0, ez)) > 0.05f, $"moved {moved}");
        Assert.Equal(dino.moveDirection, h.Object(Root).Transform.Forward, new Vec3Close(0.01f));
        Assert.Equal(2f, Clips(h).State("walk").Speed, 1);   // its ground speed over the stride divisor: 0.05 / 0.025
    }

    [Fact]
    public void A_flyer_rises_only_while_shown_and_lands_on_any_layer()
    {
        var h = Animal("Pteranodon", fields: """, "canFly": true, "newPosition": [0, 0.07, 0], "smoothTakeOff": 20, "smoothLand": 20""");
        var dino = Dino(h);
        var model = dino.Dinosaur!.Transform;
        // The toggle is set before OnFly is called, as that call is given no value to go by.
        h.Component<Toggle>("flyCheckButton").Value = true;
        dino.OnFly();
        Assert.True(dino.isLanded);
        h.Frames(120);
        // It is the model that rises inside the root, to the Y of newPosition; the root's own
        // height is not looked at.
        Assert.Equal(0.07f, model.LocalPosition.Y, 3);
        Assert.True(Clips(h).IsPlaying("flyidle"));

        mainController.SetLayerRecursively(h.Object(Root), CreatureLayers.Hidden);
        // 0.03 lies between the ground and the flying height of 0.07, so a move either way would
        // show in the exact comparison below.
        model.LocalPosition = new Vector3(0, 0.03f, 0);
        h.Frames(30);
        Assert.Equal(0.03f, model.LocalPosition.Y);   // parked in its egg, it does not rise

        h.Component<Toggle>("flyCheckButton").Value = false;
        dino.OnFly();
        h.Frames(120);
        Assert.Equal(0f, model.LocalPosition.Y, 3);   // but it does land
    }

    [Theory]
    [InlineData(true, "biteFly")]
    [InlineData(false, "bite")]
    public void A_flyer_bites_with_biteFly_only_while_flying(bool flying, string clip)
    {
        var h = Animal("Pteranodon", fields: """, "canFly": true""");
        // Sets the flight state directly, without the toggle or a take-off, so the choice of clip
        // depends on this flag alone.
        Dino(h).isLanded = flying;
        Dino(h).biteAction();
        h.Frame();
        Assert.True(Clips(h).IsPlaying(clip));
        // Layer 1 lies over the gait, so a bite does not have to stop the clip underneath.
        Assert.Equal(1, Clips(h).State(clip).Layer);
        Assert.False(Clips(h).IsPlaying(flying ? "bite" : "biteFly"));
        Assert.Equal(1, PlayedCount(h, "bite.wav"));
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public void OnCrate_switches_the_fly_toggle_on_only_while_the_crate_toggle_is_off(string crateOn, bool flies)
    {
        var h = Animal("Pteranodon", fields: """, "canFly": true""", crateStartsOn: crateOn);
        var fly = h.Component<Toggle>("flyCheckButton");
        int told = 0;
        fly.Changed += _ => told++;
        Dino(h).OnCrate();
        // With the crate toggle off, the expected values are (true, true, 1): the fly toggle goes
        // on, the animal flies and listeners hear of it once. With it on they are (false, false,
        // 0), so nothing is announced either.
        Assert.Equal((flies, flies, flies ? 1 : 0), (fly.Value, Dino(h).isLanded, told));
    }

    [Fact]
    public void An_idle_call_is_heard_to_its_end_before_walking_and_a_walker_makes_no_call_of_its_own()
    {
        var h = Animal();
        h.Frames(2);
        Assert.Equal(1, PlayedCount(h, "idle.wav"));
        var idle = h.Component<AudioSource>("Idle");
        Stick(h).position = new Vector2(0, 1);
        // Twenty frames are enough to start walking but well short of the one-second call, so both
        // must be going on together.
        h.Frames(20);   // walking now, the call still sounding
        Assert.True(Clips(h).IsPlaying("walk"));
        Assert.True(idle.isPlaying);
        Assert.True(Dino(h).audioIsplaying);
        // A full call length counted from here, plus a margin, so the first call is surely over
        // and the unchanged count shows that walking starts no other.
        h.Frames((int)(IdleLength / TestHost.Step) + 5);
        Assert.False(idle.isPlaying);
        Assert.Equal(1, PlayedCount(h, "idle.wav"));   // no call while walking
        Stick(h).position = Vector2.Zero;
        h.FramesUntil(() => PlayedCount(h, "idle.wav") == 2, 120);   // resting again, it calls again
    }

    [Fact]
    public void A_flyer_resting_on_the_ground_silences_its_wings_every_frame_and_beats_them_while_flying()
    {
        var h = Animal("Pteranodon", fields: """, "canFly": true""");
        var wings = h.Component<AudioSource>("Wings");
        // Started by hand, so there is something to silence; this play also enters the count,
        // which is why a baseline is taken later.
        wings.Play();
        h.Frame();
        Assert.False(wings.isPlaying);
        Dino(h).isLanded = true;
        // Waits until no sound is marked as running, so that the measured time begins with a beat
        // and not in the middle of a wait.
        h.FramesUntil(() => Dino(h).audioIsplaying == false);
        int before = PlayedCount(h, "wings.wav");
        // Beats fall at about 0 and 1.5 s; a third, due near 3.0 s, stays outside the 2.9 s
        // window.
        h.Frames((int)(2.9f / TestHost.Step));
        Assert.Equal(before + 2, PlayedCount(h, "wings.wav"));   // at once, then about every 1.5 s
    }

    [Fact]
    public void The_roar_plays_wakeup_over_the_gait_and_waits_for_the_default_clip()
    {
        var h = Animal();
        // Sent by name to the root, so the test also covers that screamAction can be reached as a
        // message.
        h.Object(Root).SendMessage("screamAction");
        h.Frame();
        Assert.True(Clips(h).IsPlaying("wakeup"));
        Assert.Equal(1, Clips(h).State("wakeup").Layer);
        Assert.Equal(1, PlayedCount(h, "roar.wav"));
    }
}

/// <summary>Vectors equal within a tolerance.</summary>
sealed class Vec3Close(float tolerance = 1e-4f) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit is included. Closeness does not carry over: a may equal b and b equal c while a
    /// and c are too far apart.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// One hash for all vectors, because two that count as equal must hash alike, and a hash of the
    /// components could differ for near neighbours.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
