/*
 * Checks the timed behaviour of the crates that reveal an animal and of the prints its feet leave.
 * Crate tests add a crate, two sounds and a controller to the animal's scene, flip the toggle
 * through Switch and then read layers, sound counts and the crate's state between stretches of
 * frames. Footprint tests build a small page with Walker and cause contacts with Touch. Time
 * passes only through frames, so each delay is pinned down by looking shortly before and shortly
 * after it.
 */
using System.Numerics;
using Terralume.Creatures;
using Terralume.Platform.Animation;
using Terralume.Platform.Maths;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;
using Terralume.Platform.Ui;
using static Terralume.Tests.Creatures.CreatureRig;

namespace Terralume.Tests.Creatures;

/// <summary>The three crate controllers' timings, guards and layers, and the footprints.</summary>
public sealed class CrateAndFootprintTests
{
    /// <summary>
    /// Yields a piece of an object list, not a whole scene, and ends in a comma, so another object
    /// must follow it. With three dollar signs only triple braces insert a value; single and double
    /// ones stay as JSON. The egg variant changes both the model's kind and the controller's flag.
    /// </summary>
    static string Crate(string controller, bool egg = false) => $$$"""
        {"name": "Crate", "layer": 9, "components": [{"type": "ContainerModel", "fields": {"kind": "{{{(egg ? "egg" : "crate")}}}"}}]},
        {"name": "Rattle", "components": [{"type": "AudioSource", "fields": {"clip": "sounds/rattle.wav"}}]},
        {"name": "Burst", "components": [{"type": "AudioSource", "fields": {"clip": "sounds/burst.wav"}}]},
        {"name": "CrateController", "components": [{"type": "{{{controller}}}", "fields": {
          "crate": {"object": "Crate"}, "character": {"object": "{{{Root}}}"}, "crateButton": {"object": "CrateCheckButton"},
          "crateJumpSound": {"object": "Rattle"}, "crateExplodeSound": {"object": "Burst"} {{{(egg ? ", \"isEgg\": true" : "")}}} }}]},
        """;

    static void Switch(TestHost h, bool on)
    {
        // The toggle is set first because the message carries no value: the controller has to
        // learn from the toggle whether this is on or off.
        h.Component<Toggle>("CrateCheckButton").SetValueQuietly(on);
        h.Object("CrateController").SendMessage("OnCrate");
    }

    static int Layer(TestHost h, string name) => h.Object(name).Layer;
    static bool Opened(TestHost h) => h.Component<StateAnimator>("Crate").Flag("isOpened");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reveal_shows_the_animal_at_its_start_roaring_once_and_hides_a_crate_but_never_an_egg(bool egg)
    {
        var h = Animal(layer: CreatureLayers.Hidden, extraObjects: Crate("mainController", egg));
        var root = h.Object(Root).Transform;
        var start = root.LocalPosition;
        root.LocalPosition += new Vector3(0.05f, 0, 0);   // the hidden animal wandered off
        Switch(h, true);
        Switch(h, true);   // a second "on" during the reveal starts nothing
        // No frame has run since the switch, so the position, the layer and the opened state must
        // change within the message itself.
        Assert.Equal((start, CreatureLayers.Shown, true), (root.LocalPosition, Layer(h, "Body"), Opened(h)));
        Assert.Equal((1, 1), (PlayedCount(h, "burst.wav"), PlayedCount(h, "roar.wav")));
        // The crate is still shown after 0.7 s and hidden 0.2 s later, which places its
        // disappearance between the two.
        h.Frames((int)(0.7f / TestHost.Step));
        Assert.Equal(CreatureLayers.Shown, Layer(h, "Crate"));
        h.Frames((int)(0.2f / TestHost.Step));
        Assert.Equal(egg ? CreatureLayers.Shown : CreatureLayers.Hidden, Layer(h, "Crate"));
        // The layer has to change on the crate's children as well, or parts of it would stay
        // visible.
        Assert.All(h.Object("Crate").SelfAndDescendants(), o => Assert.Equal(egg ? CreatureLayers.Shown : CreatureLayers.Hidden, o.Layer));
        Assert.False(h.Component<mainController>("CrateController").isCrate);

        Switch(h, false);
        // Closing takes effect at once here, with no frame in between, unlike the swimmer's crate
        // further down.
        Assert.Equal((CreatureLayers.Hidden, CreatureLayers.Shown, false), (Layer(h, "Body"), Layer(h, "Crate"), Opened(h)));
        Assert.Equal(1, PlayedCount(h, "rattle.wav"));
    }

    // Where the animal starts (x, z) from the camera at (0, 0.3, -0.4), its starting yaw, and the yaw it must come out
    // at: across the camera's sight to it, the way round nearer its start; straight under the camera, across its view.
    [Theory]
    [InlineData(0f, 0f, 140f, 90f)]
    [InlineData(0f, 0f, 250f, 270f)]
    [InlineData(0.4f, -0.4f, 140f, 180f)]
    [InlineData(-0.4f, -0.8f, 0f, 315f)]
    [InlineData(0f, -0.4f, 10f, 90f)]
    public void The_reveal_turns_the_animal_across_the_cameras_sight_and_it_stays_so(float x, float z, float start, float expected)
    {
        // Take the fourth row: from the camera at (0, -0.4) to the animal at (-0.4, -0.8) the
        // sight runs along (-0.4, -0.4), a yaw of 225 degrees. Across it lie 135 and 315; from a
        // start of 0 the latter is only 45 degrees away, so 315 is expected.
        var h = Animal(layer: CreatureLayers.Hidden, extraObjects: Crate("mainController"));
        var root = h.Object(Root).Transform;
        var crate = h.Component<mainController>("CrateController");
        (crate.resetPosition, crate.resetRotation) = (new Vector3(x, 0, z), Rotations.FromEuler(0, start, 0));
        h.Component<dinoController>(Root).moveDirection = Vector3.UnitX;   // the hidden animal was steered elsewhere
        Switch(h, true);
        // Two seconds run well past the reveal, so a later turn towards the steered direction
        // would be caught.
        h.Frames((int)(2f / TestHost.Step));
        var f = root.Forward;
        // With X before Z, a yaw of 0 points along +Z and 90 along +X; Repeat brings it into 0 to
        // 360.
        float got = Scalar.Repeat(MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg, 360f);
        // The difference is wrapped to lie between -180 and 180, so 0.2 against 359.9 counts as
        // 0.3 degrees and not as nearly a full turn.
        Assert.True(MathF.Abs(Scalar.Repeat(got - expected + 180f, 360f) - 180f) < 0.5f, $"came out at {got:F1} degrees, not {expected}");
    }

    [Fact]
    public void The_swimmers_crate_closes_only_after_a_finished_reveal_and_half_a_second_after_the_switch()
    {
        var h = Animal("Liopleurodon", "lioController", layer: CreatureLayers.Hidden, extraObjects: Crate("mainControllerLiopleurodon"));
        Switch(h, true);
        h.Frames((int)(0.6f / TestHost.Step));
        // The early switch is dropped, not kept for later: a second after it the animal is still
        // shown and no closing sound has played.
        Switch(h, false);   // the reveal has not finished: nothing
        h.Frames((int)(1.0f / TestHost.Step));
        Assert.Equal((CreatureLayers.Shown, CreatureLayers.Shown, 0), (Layer(h, "Body"), Layer(h, "Crate"), PlayedCount(h, "rattle.wav")));

        Switch(h, false);
        h.Frames((int)(0.45f / TestHost.Step));
        Assert.Equal(CreatureLayers.Shown, Layer(h, "Body"));
        // Hidden after 0.55 s but not after 0.45 s, which brackets the half-second delay.
        h.Frames((int)(0.1f / TestHost.Step));
        Assert.Equal((CreatureLayers.Hidden, CreatureLayers.Shown, false, 1), (Layer(h, "Body"), Layer(h, "Crate"), Opened(h), PlayedCount(h, "rattle.wav")));
    }

    /// <summary>
    /// There is nothing to assert: the test passes if the call with null returns without throwing.
    /// </summary>
    [Fact]
    public void SetLayerRecursively_leaves_an_absent_object_alone() => mainController.SetLayerRecursively(null, CreatureLayers.Hidden);

    // ---- footprints ----

    static TestHost Walker(int footLayer = CreatureLayers.Shown, string template = """{"object": "Templates/Print"}""", float time = 4f)
    {
        var h = Host();
        // The template sits under an inactive parent, so it takes no part in the page itself,
        // while copies placed under Prints do. Prints lies slightly below zero, which matters when
        // positions are compared.
        h.Scene("Page", $$$"""
            {"objects": [
              {"name": "rootCharacterController", "rotation": [0, 90, 0]},
              {"name": "Prints", "position": [0, -0.009, 0]},
              {"name": "Templates", "active": false, "children": [{"name": "Print", "layer": 9, "components": [
                {"type": "FootprintModel"}, {"type": "selfDestroyFoot", "fields": {"time": {{{time}}} }}]}]},
              {"name": "Foot", "layer": {{{footLayer}}}, "position": [0.03, 0.004, 0.02], "components": [
                {"type": "AudioSource"},
                {"type": "footPrint", "fields": {"RootObject": {"object": "Prints"}, "footStep": {{{template}}}, "footSound": "sounds/step.wav", "footScale": 2, "delay": 0.3}}]},
              {"name": "Page"}
            ]}
            """);
        h.Start("Page");
        return h;
    }

    /// <summary>
    /// The frame after the report gives the foot's reaction time to run.
    /// </summary>
    static void Touch(TestHost h) { h.Runtime.ReportTrigger(h.Object("Foot"), h.Object("Page")); h.Frame(); }
    static List<SceneObject> Prints(TestHost h) => h.Object("Prints").Transform.Children.Select(c => c.Object).ToList();

    [Fact]
    public void A_contact_leaves_one_flat_print_under_the_foot_and_the_foot_rests_for_its_delay()
    {
        var h = Walker();
        Touch(h);
        var print = Assert.Single(Prints(h));
        // X and Z are the foot's, but its height of 0.004 is not: 0.01 inside a parent at -0.009
        // puts the print 0.001 above the zero level.
        Assert.Equal(new Vector3(0.03f, 0.01f, 0.02f), print.Transform.LocalPosition, new Vec3Close());
        // Exactly 2, so the print has not begun to shrink in the frame of the contact.
        Assert.Equal(new Vector3(2), print.Transform.LocalScale);
        Assert.Equal(1, PlayedCount(h, "step.wav"));
        Assert.NotNull(print.GetComponent<Terralume.Platform.Rendering.MeshRenderer>()?.Mesh);   // the copy has its look

        Touch(h);   // resting
        Assert.Single(Prints(h));
        Assert.Equal(1, PlayedCount(h, "step.wav"));
        // The cast rounds down, so one more frame makes sure the 0.3 s delay has fully passed.
        h.Frames((int)(0.3f / TestHost.Step) + 1);
        Touch(h);
        Assert.Equal(2, Prints(h).Count);
        Assert.Equal(2, PlayedCount(h, "step.wav"));
    }

    [Theory]
    [InlineData(CreatureLayers.Hidden, """{"object": "Templates/Print"}""", 0, 0)]   // shut in: nothing at all
    [InlineData(CreatureLayers.Shown, "null", 0, 1)]                               // no template: the step is still heard
    public void A_hidden_foot_leaves_nothing_and_a_failed_copy_still_sounds_and_rests(int layer, string template, int prints, int sounds)
    {
        var h = Walker(layer, template);
        Touch(h);
        Assert.Equal((prints, sounds), (Prints(h).Count, PlayedCount(h, "step.wav")));
        // The flag marks the foot as resting. It is set after a contact that was heard, even if no
        // copy could be made, and stays unset for a hidden foot.
        Assert.Equal(sounds == 1, h.Component<footPrint>("Foot").isCloned);
    }

    [Fact]
    public void A_print_shrinks_to_nothing_stays_there_and_is_removed_at_eight_seconds()
    {
        var h = Walker(time: 1.5f);   // scale 2 at one per 1.5 s: gone after 3 s
        Touch(h);
        var print = Prints(h)[0];
        h.Frames((int)(4f / TestHost.Step));
        Assert.Equal(Vector3.Zero, print.Transform.LocalScale);
        // The tracked scale goes on falling below zero, to about 2 - 4/1.5 = -0.67, while the
        // scale shown stops at zero.
        Assert.True(print.GetComponent<selfDestroyFoot>()!.currentScale.X < -0.5f);
        // Brings the print to about 7.9 s; the ten frames after that carry it past eight.
        h.Frames((int)(3.9f / TestHost.Step));
        Assert.False(print.IsDestroyed);
        h.Frames(10);
        Assert.True(print.IsDestroyed);
    }

    [Fact]
    public void A_scale_above_eight_shows_as_eight_until_it_falls_below()
    {
        var h = Walker();
        h.Component<footPrint>("Foot").footScale = 9;
        Touch(h);
        var print = Prints(h)[0];
        // Lets the print's own update run once. A scale of 9 losing 1 per 4 s stays above 8 for
        // about four seconds, so eight is shown here.
        h.Frame();
        Assert.Equal(new Vector3(8), print.Transform.LocalScale);
        h.Frames((int)(6f / TestHost.Step));   // 9 - 6/4 = 7.5
        Assert.Equal(7.5f, print.Transform.LocalScale.X, 1);
    }
}
