using Terralume.Desktop.Tests.EndToEnd;
using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Terralume.Desktop.Tests.Hosting;
using Xunit.Abstractions;

namespace Terralume.Desktop.Tests.Creatures;

/// <summary>
/// Every page in a real window, in one run over the virtual desk: seen from the desk's page view the crate toggle lets
/// the animal out, it moves as a user would make it, and the picture shows it standing inside the page's outline.
/// </summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowSpeciesTests(DisplayFixture display, ITestOutputHelper log) : IDisposable
{
    const int W = 1280, H = 720;
    static readonly Vector2 A4 = new(0.21f, 0.297f);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-species-");

    public void Dispose() => _dir.Delete(true);

    /// <param name="Hide">the object switched off for the picture without the animal</param>
    /// <param name="Animal">the object whose position must fall on the page</param>
    /// <param name="Play">what the user does once the animal is out</param>
    sealed record Visit(string Page, string Hide, string Animal, string Play, float Near = 0.24f, float NearTilt = 50);

    // Walkers turn to the right and walk, so they stand three-quarters on with their prints behind them; the flyer takes
    // off, flies up the page and turns back to face the camera; on the pack page the joystick leads the little triceratops across the page and the raptors run after it.
    const string Walk = """{"joystick": [1, -0.6], "seconds": 0.7}""";
    static readonly Visit[] Pages =
    [
        new("Triceratops", "rootCharacterController", "rootCharacterController", Walk),
        new("Liopleurodon", "rootCharacterController", "rootCharacterController", Walk),
        new("Stegosaurus", "rootCharacterController", "rootCharacterController", Walk),
        new("Brachiosaurus", "rootCharacterController", "rootCharacterController", Walk),
        new("Plateosaurus", "rootCharacterController", "rootCharacterController", Walk),
        new("Diplodocus", "rootCharacterController", "rootCharacterController", Walk),
        new("Ankylosaurus", "rootCharacterController", "rootCharacterController", Walk),
        new("Gigantosaurus", "rootCharacterController", "rootCharacterController", Walk),
        new("Velociraptor", "Pack", "Leader", """{"joystick": [-1, -0.6], "seconds": 1.4}""", NearTilt: 45),
        new("Pteranodon", "rootCharacterController", "rootCharacterController",
            """{"click": "flyCheckButton"}, {"wait": 1.0}, {"joystick": [-0.5, 1], "seconds": 0.8}, {"joystick": [0, -1], "seconds": 0.3}""",
            Near: 0.32f, NearTilt: 40),
    ];

    [Fact]
    public void Every_page_shows_its_animal_out_of_its_container_inside_the_page_outline()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var steps = new List<string> { """{"until_scene": "ARLoader", "timeout": 10}""" };
        foreach (var v in Pages)
        {
            steps.Add($$$"""
                {"look_at_page": "{{{v.Page}}}"}, {"until_scene": "{{{v.Page}}}", "timeout": 5},
                {"wait": 0.5}, {"click": "CrateCheckButton"}, {"wait": 4.5}, {"screenshot": "first-{{{v.Page}}}.png"}, {{{v.Play}}},
                {"look_at_page": "{{{v.Page}}}", "distance": {{{v.Near}}}, "tilt": {{{v.NearTilt}}}},
                {"screenshot": "out-{{{v.Page}}}.png"}, {"dump": "dump-{{{v.Page}}}.json"},
                {"set_active": {"object": "{{{v.Hide}}}", "active": false}}, {"screenshot": "hidden-{{{v.Page}}}.png"},
                {"wait": 0.2}, {"screenshot": "later-{{{v.Page}}}.png"}
                """);
        }
        steps.Add("""{"quit": true}""");
        var script = Path.Combine(_dir.FullName, "species.json");
        File.WriteAllText(script, "[" + string.Join(",\n", steps) + "]");

        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", $"{W}x{H}", "--fixed-step", "0.05");
        Assert.True(code == 0, output);

        var faults = new List<string>();
        foreach (var v in Pages)
        {
            string Shot(string kind) => Path.Combine(_dir.FullName, $"{kind}-{v.Page}.png");
            var view = new PageProjection(Path.Combine(_dir.FullName, $"dump-{v.Page}.json"), W, H);
            // The tallest animal, the hovering flyer with its wings, stays within 12 cm of the paper.
            var outline = view.PageOutline(v.Page, A4, height: 0.12f);
            var paper = view.PageOutline(v.Page, A4);
            using var shown = SKBitmap.Decode(Shot("out"));
            using var hidden = SKBitmap.Decode(Shot("hidden"));
            using var later = SKBitmap.Decode(Shot("later"));

            var (animal, outside) = Changed(shown, hidden, outline);
            // Two pictures without the animal: what the water, the lights and the idle page change on their own. The
            // animal must stand out far above it, or the count above proves nothing.
            var (noise, _) = Changed(later, hidden, outline);
            var where = view.Project(PageProjection.Vec(view.Find(v.Animal), "position"));
            log.WriteLine($"{v.Page}: {animal} animal pixels, {outside} outside the page, {noise} changing without it, animal at {where}");

            if (Colours(shown) < 500) faults.Add($"{v.Page}: the picture is nearly blank");
            if (animal < 2500 || animal < noise * 5) faults.Add($"{v.Page}: only {animal} pixels show the animal (without it {noise} change)");
            if (outside > animal / 50) faults.Add($"{v.Page}: {outside} of {animal} animal pixels lie outside the page");
            if (!PageProjection.Inside(paper, where, 0)) faults.Add($"{v.Page}: the animal stands at {where}, off its page");
            if (Environment.GetEnvironmentVariable("TERRALUME_SPECIES_SHOTS") is { Length: > 0 } keep)
                File.Copy(Shot("first"), Path.Combine(keep, $"species-{v.Page}.png"), overwrite: true);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Pixels that differ clearly between two pictures, and how many of them lie outside the page.</summary>
    static (int Changed, int Outside) Changed(SKBitmap a, SKBitmap b, Vector2[] outline)
    {
        int changed = 0, outside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) < 60 || Pictures.ShadowOnly(p, q)) continue;
                changed++;
                if (!PageProjection.Inside(outline, new Vector2(x, y), margin: 3)) outside++;
            }
        return (changed, outside);
    }

    /// <summary>Distinct colours, coarsely binned: a blank or single-tone window has a handful.</summary>
    static int Colours(SKBitmap bmp)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                seen.Add((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | c.Blue >> 3);
            }
        return seen.Count;
    }
}
