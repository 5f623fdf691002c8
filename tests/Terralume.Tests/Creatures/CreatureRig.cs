/*
 * Builds the scenes and sound helpers that the creature tests share. Animal sets the clip lengths
 * on a new host, puts together one JSON scene from its arguments, starts it and returns the
 * running host, so a test can act on it straight away. Several arguments are pasted into the JSON
 * as they are, so callers must supply the right commas and brackets. PlayedCount then reads what
 * the host's audio has recorded.
 */
using Terralume.Creatures;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Creatures;

/// <summary>
/// Small creature scenes on the test host: a camera, an optional floor, the joystick and the two toggles, and one
/// animal root with its model, capsule, controller and sounds (each sound a known length).
/// </summary>
static class CreatureRig
{
    public const string Root = "rootCharacterController";
    /// <summary>
    /// Lengths in seconds; tests that wait for a call to end work out their frame counts from
    /// these, so changing one moves both sides together.
    /// </summary>
    public const float IdleLength = 1.0f, RoarLength = 0.5f, SwimLength = 0.8f;

    /// <summary>
    /// Passes the assembly that holds dinoController, because scenes name their component types as
    /// plain text and the host has to find them.
    /// </summary>
    public static TestHost Host() => new(typeof(dinoController).Assembly);

    /// <summary>
    /// Unlike the crate text, this has no trailing comma: string.Join puts the commas between the
    /// children.
    /// </summary>
    public static string Sound(string name, string clip) =>
        $$$"""{"name": "{{{name}}}", "components": [{"type": "AudioSource", "fields": {"clip": "sounds/{{{clip}}}"}}]}""";

    /// <summary>An animal scene; <paramref name="controller"/> is "dinoController" or "lioController".</summary>
    public static TestHost Animal(string species = "Triceratops", string controller = "dinoController", string fields = "", bool floor = true,
        int layer = CreatureLayers.Shown, string cameraRotation = "[30, 0, 0]", string crateStartsOn = "false", string extraObjects = "")
    {
        // Lengths must be set before the scene starts, since components may play a sound from
        // their first frames.
        var host = Host();
        host.Audio.SetLength(new AssetRef("sounds/idle.wav"), IdleLength);
        host.Audio.SetLength(new AssetRef("sounds/roar.wav"), RoarLength);
        host.Audio.SetLength(new AssetRef("sounds/swim.wav"), SwimLength);
        host.Audio.SetLength(new AssetRef("sounds/wings.wav"), 0.4f);
        // The box is 0.02 thick and centred at -0.01, so its top lies at height 0, where the
        // animal's capsule stands. The trailing comma belongs to the floor text, so leaving the
        // floor out leaves no stray comma.
        string floorObject = floor
            ? """{"name": "Floor", "position": [0, -0.01, 0], "components": [{"type": "BoxCollider", "fields": {"size": [4, 0.02, 4], "navObstacle": false}}]},"""
            : "";
        string sounds = string.Join(",", Sound("Idle", "idle.wav"), Sound("Bite", "bite.wav"), Sound("Roar", "roar.wav"), Sound("Wings", "wings.wav"), Sound("Swim", "swim.wav"));
        // The two controllers take different fields: the swimmer's "walk" plays the Swim child,
        // while the other gets "flySound" for Wings. All five sound children exist in both cases,
        // and "scream" points at Roar in both.
        string audio = controller == "lioController"
            ? $$$""" "idle": {"object": "{{{Root}}}/Idle"}, "bite": {"object": "{{{Root}}}/Bite"}, "scream": {"object": "{{{Root}}}/Roar"}, "walk": {"object": "{{{Root}}}/Swim"} """
            : $$$""" "idle": {"object": "{{{Root}}}/Idle"}, "bite": {"object": "{{{Root}}}/Bite"}, "scream": {"object": "{{{Root}}}/Roar"}, "flySound": {"object": "{{{Root}}}/Wings"} """;
        // The fields argument follows the audio entries with no separator, so a caller's text must
        // open with a comma, as in `, "canFly": true`. In the same way extraObjects must end with
        // one. Speed 0.05 over speedDivision 0.025 gives the walk clip a playback speed of 2 at
        // full stick, which a steering test relies on.
        host.Scene("Page", $$$"""
            {"objects": [
              {"name": "Cam", "tag": "MainCamera", "position": [0, 0.3, -0.4], "rotation": {{{cameraRotation}}}, "components": [{"type": "Camera"}]},
              {{{floorObject}}}
              {"name": "Joystick", "components": [{"type": "Widget"}, {"type": "TouchJoystick", "fields": {"radius": 50}}]},
              {"name": "flyCheckButton", "components": [{"type": "Toggle"}]},
              {"name": "CrateCheckButton", "components": [{"type": "Toggle", "fields": {"startsOn": {{{crateStartsOn}}}}}]},
              {{{extraObjects}}}
              {"name": "{{{Root}}}", "layer": {{{layer}}}, "components": [
                {"type": "CreatureModel", "fields": {"species": "{{{species}}}"}},
                {"type": "CharacterController", "fields": {"radius": 0.01, "height": 0.04, "center": [0, 0.02, 0], "stepOffset": 0.003, "skinWidth": 0.0005}},
                {"type": "{{{controller}}}", "fields": { "speed": 0.05, "gravity": 9.8, "speedTrigger": 0.005, "speedDivision": 0.025, {{{audio}}} {{{fields}}} }}],
               "children": [{{{sounds}}}]}
            ]}
            """);
        host.Start("Page");
        return host;
    }

    /// <summary>
    /// Counts starts since the host was made, whichever source played them, and says nothing about
    /// what is sounding now. The clip is named without its folder, and the path must match exactly.
    /// </summary>
    public static int PlayedCount(TestHost host, string clip) => host.Audio.Played.Count(p => p.Path == "sounds/" + clip);
}
