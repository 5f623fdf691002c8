using System.Numerics;
using System.Text.Json.Nodes;
using Terralume.Creatures;
using Terralume.Creatures.Bestiary;
using Terralume.Platform.Animation;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;
using static Terralume.Tests.Creatures.CreatureRig;

namespace Terralume.Tests.Creatures;

/// <summary>
/// A walk on a page-like rig with the species' own model, feet and scene values: each foot leaves one print per
/// footfall of the walk clip, right under it, however the gait's sway, bob and cross-fades move the soles.
/// </summary>
public sealed class FootfallTests
{
    const string Prints = "Prints";

    static string Assets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
    }

    static JsonNode Find(JsonNode node, string name) =>
        node["name"]?.GetValue<string>() == name ? node
        : (node["children"] ?? node["objects"])?.AsArray().Select(c => Find(c!, name)).FirstOrDefault(n => n is not null)!;

    static JsonNode Fields(JsonNode obj, string type) =>
        obj["components"]!.AsArray().First(c => c!["type"]!.GetValue<string>() == type)!["fields"]!.DeepClone();

    /// <summary>A field list without the references to the page's other objects (its sounds, its container).</summary>
    static string Values(JsonNode fields) =>
        string.Join(", ", fields.AsObject().Where(f => f.Value is not JsonObject).Select(f => $"\"{f.Key}\": {f.Value!.ToJsonString()}"));

    /// <summary>
    /// The page's own floor, prints' parent, print template and animal with its scene values (capsule, controller,
    /// feet), taken from the shipped page scene; the joystick, toggles and a camera looking along +z are the rig's.
    /// </summary>
    static TestHost Page(string species)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets(), "scenes", species + ".json")))!;
        var root = Find(scene, Root);
        var floor = Find(scene, "PageFloor");
        var prints = Find(scene, Prints);
        var template = Find(scene, "FootprintTemplates").DeepClone();
        var h = Host();
        h.Scene("Page", $$$"""
            {"objects": [
              {"name": "Cam", "tag": "MainCamera", "position": [0, 0.3, -0.35], "rotation": [40, 0, 0], "components": [{"type": "Camera"}]},
              {"name": "Joystick", "components": [{"type": "Widget"}, {"type": "TouchJoystick", "fields": {"radius": 70}}]},
              {"name": "flyCheckButton", "components": [{"type": "Toggle"}]},
              {"name": "CrateCheckButton", "components": [{"type": "Toggle"}]},
              {{{floor.ToJsonString()}}},
              {{{prints.ToJsonString()}}},
              {{{template.ToJsonString()}}},
              {"name": "{{{Root}}}", "layer": 9, "position": [0, 0, -0.08], "components": [
                {"type": "CreatureModel", "fields": {{{Fields(root, "CreatureModel").ToJsonString()}}} },
                {"type": "CreatureFeet", "fields": { {{{Values(Fields(root, "CreatureFeet"))}}},
                  "footStep": {"object": "FootprintTemplates/Footprint"}, "RootObject": {"object": "{{{Prints}}}"} }},
                {"type": "CharacterController", "fields": {{{Fields(root, "CharacterController").ToJsonString()}}} },
                {"type": "dinoController", "fields": { {{{Values(Fields(root, "dinoController"))}}} }}]}
            ]}
            """);
        h.Start("Page");
        return h;
    }

    /// <summary>Every page whose animal walks on feet under the joystick (the swimmer has none; the pack page's raptors follow their agents).</summary>
    static IEnumerable<string> Walkers => Bestiary.Species.Where(s => s is not ("Liopleurodon" or "Velociraptor"));

    /// <summary>
    /// Each walker at full, half and a quarter of the stick: the walk clip plays at ground speed / speedDivision, so
    /// the slower the walk the further apart in time a foot's touches are, and the less the foot's rest after a
    /// print hides a second touch in the same step.
    /// </summary>
    public static TheoryData<string, float> Walks()
    {
        var walks = new TheoryData<string, float>();
        foreach (var species in Walkers)
            foreach (var deflection in new[] { 1f, 0.5f, 0.25f })
                walks.Add(species, deflection);
        return walks;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_leaves_one_print_per_footfall_under_the_foot_that_fell(string species, float deflection)
    {
        var h = Page(species);
        var root = h.Object(Root);
        var feet = root.GetComponent<CreatureFeet>()!.Feet;
        var controller = root.GetComponent<dinoController>()!;
        var walk = controller.myDinosaur!.State("walk");
        Assert.NotEmpty(feet);
        // A quarter of the stick is still well over the page's speed threshold: the animal walks, it does not stand.
        Assert.True(deflection * controller.speed > 2 * controller.speedTrigger, $"{species} would not walk at {deflection:0.00} of the stick");

        // Standing still first: the feet settle on the page (a standing animal touches down once per foot, as it
        // does when it leaves its crate) and then nothing more comes.
        h.Frames(60);
        int standing = Children(h).Count;
        h.Frames(60);
        Assert.Equal(standing, Children(h).Count);

        // Forward on the stick (the camera looks along +z) for a known distance, then released until the walk
        // clip has faded out and the animal stands again.
        const float distance = 0.22f;
        var start = root.Transform.Position;
        float walked = 0;   // seconds of the walk clip played, across restarts (a stopped clip rewinds)
        var seen = Children(h).ToHashSet();
        var perFoot = new int[feet.Count];
        var misplaced = new List<string>();
        h.Component<TouchJoystick>("Joystick").position = new Vector2(0, deflection);
        int frames = 0;
        while (Vector3.Distance(root.Transform.Position, start) < distance && frames++ < 2400)
            walked += Step(h, walk, feet, seen, perFoot, misplaced);
        Assert.True(frames < 2400, $"{species} did not walk {distance} m at {deflection:0.00} of the stick");
        h.Component<TouchJoystick>("Joystick").position = Vector2.Zero;
        for (int i = 0; i < 180; i++) walked += Step(h, walk, feet, seen, perFoot, misplaced);

        // Each foot falls once per cycle of the clip. The clip is not at full weight while it fades in at the start
        // and out at the end, where a foot may or may not come down: one footfall either way per foot.
        float cycles = walked / walk.Length;
        Assert.True(cycles > 3, $"{species} at {deflection:0.00}: the walk clip made only {cycles:0.0} cycles");
        Assert.True(misplaced.Count == 0, $"{species}: {string.Join("; ", misplaced)}");
        var report = $"{species} at {deflection:0.00} of the stick: {cycles:0.00} cycles, prints per foot [{string.Join(", ", perFoot)}]";
        Assert.True(perFoot.All(n => Math.Abs(n - cycles) <= 1.5f), report);
    }

    /// <summary>Every species that walks on feet: the page animals above and the pack's raptors.</summary>
    public static TheoryData<string> Footed() => new(Bestiary.Species.Where(s => s != "Liopleurodon"));

    /// <summary>
    /// The gait itself, posed at 480 instants of one cycle (so it holds at any playback speed). Each sole stays on the
    /// page through its stance, neither sinking into it nor lifting off. A foot's contact ball reaches the page while
    /// the sole is less than half the ball's radius up; every height of the ball from a little above its standing
    /// height to a full radius above it is passed exactly twice a cycle, once going up and once coming down, so no
    /// bump in the swing can make a second touch, whatever height the floor's skin puts the model at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Footed))]
    public void Each_foot_stays_down_through_its_stance_and_lifts_clear_once_in_its_swing(string species)
    {
        var h = Host();
        h.Scene("Model", $$$"""
            {"objects": [{"name": "Animal", "layer": 9, "components": [
              {"type": "CreatureModel", "fields": {"species": "{{{species}}}"}}, {"type": "CreatureFeet", "fields": {"triggerRadius": 0.0022}}]}]}
            """);
        h.Start("Model");
        var animal = h.Object("Animal");
        var feet = animal.GetComponent<CreatureFeet>()!.Feet;
        var player = animal.GetComponent<CreatureModel>()!.Model!.GetComponent<ClipPlayer>()!;
        var balls = feet.Select(f => f.GetComponent<Terralume.Platform.Physics.SphereCollider>()!).ToArray();
        float ball = balls[0].WorldRadius;
        // The sole is half the ball's radius under its centre, in the shin's frame.
        float Sole(int f) => feet[f].Transform.Parent!.TransformPoint(feet[f].Transform.LocalPosition - new Vector3(0, balls[f].radius / 2, 0)).Y;
        player.Pose("idle", 0);
        var restBall = feet.Select(f => f.Transform.Position.Y).ToArray();
        var restSole = Enumerable.Range(0, feet.Count).Select(Sole).ToArray();

        const int samples = 480;
        float length = player.ClipLength("walk");
        var rise = new float[feet.Count, samples];
        var sole = new float[feet.Count, samples];
        for (int i = 0; i < samples; i++)
        {
            player.Pose("walk", length * i / samples);
            for (int f = 0; f < feet.Count; f++)
            {
                rise[f, i] = feet[f].Transform.Position.Y - restBall[f];
                sole[f, i] = Sole(f) - restSole[f];
            }
        }

        const float flat = 0.00005f;   // a twentieth of a millimetre
        for (int f = 0; f < feet.Count; f++)
        {
            string name = $"{species} {feet[f].Transform.Parent!.Object.Name}";
            var soles = Enumerable.Range(0, samples).Select(i => sole[f, i]).ToArray();
            var heights = Enumerable.Range(0, samples).Select(i => rise[f, i]).ToArray();
            // Planted through the whole stance, half the cycle, at its standing height.
            int planted = soles.Count(y => MathF.Abs(y) < flat);
            Assert.True(planted >= samples / 2, $"{name} stands on the page for only {planted / (float)samples:0.00} of the cycle");
            Assert.True(soles.Min() > -flat, $"{name} sinks {-soles.Min() * 1000:0.00} mm into the page");
            // Clear at the top of the swing: twice as high as where the ball lets go of the page.
            Assert.True(heights.Max() > ball, $"{name} lifts only {heights.Max() * 1000:0.00} mm");
            foreach (var level in new[] { ball / 8, ball / 4, ball / 2, ball })
            {
                int crossings = Enumerable.Range(0, samples).Count(i => heights[i] < level != heights[(i + 1) % samples] < level);
                Assert.True(crossings == 2, $"{name} passes {level * 1000:0.00} mm {crossings} times a cycle");
            }
        }
    }

    static List<SceneObject> Children(TestHost h) => h.Object(Prints).Transform.Children.Select(c => c.Object).ToList();

    /// <summary>
    /// One frame; each print that appeared in it is put down to the nearest foot, which must stand right over it
    /// (within its contact ball) with the print lying on the paper. Returns how far the walk clip went on.
    /// </summary>
    static float Step(TestHost h, ClipState walk, IReadOnlyList<SceneObject> feet, HashSet<SceneObject> seen, int[] perFoot, List<string> misplaced)
    {
        float clip = walk.Time;
        h.Frame();
        float played = walk.Time >= clip ? walk.Time - clip : walk.Time;
        foreach (var print in Children(h).Where(seen.Add))
        {
            var at = print.Transform.Position;
            var (foot, gap) = feet.Select((f, i) => (i, Vector2.Distance(new(f.Transform.Position.X, f.Transform.Position.Z), new(at.X, at.Z)))).MinBy(x => x.Item2);
            perFoot[foot]++;
            float ball = feet[foot].GetComponent<Terralume.Platform.Physics.SphereCollider>()!.WorldRadius;
            if (gap > ball || at.Y is < 0 or > 0.002f)
                misplaced.Add($"print at {at}, {gap * 1000:0.00} mm from {feet[foot].Transform.Parent!.Object.Name}");
        }
        return played;
    }
}
