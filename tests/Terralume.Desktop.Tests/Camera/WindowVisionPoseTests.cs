using System.Numerics;
using System.Text.Json;
using Terralume.Desktop.Tests.EndToEnd;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Maths;
using Xunit.Abstractions;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>
/// The virtual desk seen through the page recogniser: the content must stand where the page really lies, as the
/// desk's own geometry would put it. The desk's camera, once settled on a page, sits at a known distance and tilt
/// from it, so the truth is worked out from the layout; the run's dump gives where the content ended up.
/// </summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowVisionPoseTests(DisplayFixture display, ITestOutputHelper output) : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-vision-pose-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void The_content_stands_on_the_page_the_recogniser_finds()
    {
        // The usual view of a page, a steep one farther off on the pack's page, and one close and nearly from above.
        (string Page, float Distance, float Tilt)[] views = [("Brachiosaurus", 0.38f, 40f), ("Velociraptor", 0.45f, 62f), ("Stegosaurus", 0.3f, 15f)];
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var steps = new List<string> { """{"until_scene": "ARLoader", "timeout": 60}""" };
        foreach (var (page, distance, tilt) in views)
            steps.AddRange(
            [
                $$"""{"load_scene": "ARLoader"}""", """{"until_scene": "ARLoader", "timeout": 30}""",
                $$"""{"look_at_page": "{{page}}", "distance": {{distance}}, "tilt": {{tilt}}}""",
                $$"""{"until_scene": "{{page}}", "timeout": 60}""", """{"wait": 1.5}""", $$"""{"dump": "{{page}}.json"}""",
            ]);
        steps.Add("""{"quit": true}""");
        var script = Path.Combine(_dir.FullName, "run.json");
        File.WriteAllText(script, "[" + string.Join(",\n", steps) + "]");

        var (code, run) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", "1280x720", "--camera", "virtual", "--vision");
        Assert.True(code == 0, run);

        var layout = DeskLayoutOfTheBook();
        foreach (var (page, distance, tilt) in views)
        {
            var truth = layout.Find(page)!;
            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir.FullName, page + ".json")));
            var (cameraAt, cameraTurn) = Pose(dump, "ARSessionOrigin/Camera");
            var (contentAt, contentTurn) = Pose(dump, "Content");
            // The page's turn goes to the content's first child (the animal, or the pack); the origin may scale the world.
            var (_, animalTurn) = Pose(dump, FirstChild(dump, "Content"));
            float scale = Objects(dump).First(e => e.GetProperty("path").GetString() == "ARSessionOrigin").GetProperty("scale")[0].GetSingle();
            var toCamera = Quaternion.Inverse(cameraTurn);

            // The desk's camera looks at the page's middle from the distance asked, pitched down by 90 minus the tilt.
            var deskTurn = Rotations.FromEuler(90f - tilt, truth.YawDegrees, 0);
            var toDesk = Quaternion.Inverse(deskTurn);
            var middle = new Vector3(0, 0, distance);
            var up = Vector3.Transform(Vector3.UnitY, toDesk);
            var top = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, truth.Rotation), toDesk);

            var at = Vector3.Transform(contentAt - cameraAt, toCamera) / scale;
            float mm = Vector3.Distance(at, middle) * 1000;
            float upOff = Degrees(Vector3.Transform(Vector3.Transform(Vector3.UnitY, contentTurn), toCamera), up);
            float topOff = Degrees(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, animalTurn), toCamera), top);
            output.WriteLine($"{page} ({distance} m, tilt {tilt}): {mm:0.0} mm from the page's middle, up {upOff:0.00} deg off, page turn {topOff:0.00} deg off");
            // What the camera saw, and where the world put each page it follows, so a failure tells its own story.
            string story = "\n" + Seen(data) + "\n" + string.Join('\n', Objects(dump).Where(e => e.GetProperty("path").GetString()!.StartsWith("ARSessionOrigin/Trackable", StringComparison.Ordinal))
                .Select(e => $"{e.GetProperty("path").GetString()}: at {Vector(e.GetProperty("position"))}, turned {Vector(e.GetProperty("rotation"))}"));
            Assert.True(mm < 5, $"{page}: the content stands {mm:0.0} mm from the page's middle ({at} from the camera, the page at {middle}){story}");
            Assert.True(upOff < 1.5f, $"{page}: the content's up is {upOff:0.0} degrees off the paper's{story}");
            Assert.True(topOff < 1.5f, $"{page}: the animal's page turn is {topOff:0.0} degrees off the page's{story}");
        }
    }

    static string Seen(string data) => string.Join('\n', File.ReadLines(Path.Combine(data, "terralume.log"))
        .Where(l => l.Contains("camera: ", StringComparison.Ordinal) || l.Contains("] scene '", StringComparison.Ordinal) || l.Contains("[ScriptRunner]", StringComparison.Ordinal)));

    static DeskLayout DeskLayoutOfTheBook()
    {
        var library = ReferenceImageLibrary.Load(RepoPaths.Assets);
        return new DeskLayout(library.Images.Select(p => (p.Name, p.File, new Vector2(p.WidthMeters, p.HeightMeters))).ToList());
    }

    static IEnumerable<JsonElement> Objects(JsonDocument dump) => dump.RootElement.GetProperty("objects").EnumerateArray();

    static string FirstChild(JsonDocument dump, string path) => Objects(dump).Select(e => e.GetProperty("path").GetString()!)
        .First(p => p.StartsWith(path + "/", StringComparison.Ordinal) && !p[(path.Length + 1)..].Contains('/'));

    static (Vector3 Position, Quaternion Rotation) Pose(JsonDocument dump, string path)
    {
        var o = Objects(dump).First(e => e.GetProperty("path").GetString() == path);
        return (Vector(o.GetProperty("position")), Rotations.FromEuler(Vector(o.GetProperty("rotation"))));
    }

    static Vector3 Vector(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Rotations.Rad2Deg;
}
