using SkiaSharp;
using Terralume.Desktop.Tests.EndToEnd;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>
/// In the window, out of its crate, an animal darkens the paper round it, and switching the desk lamp moves the
/// darkening: a walker's shadow at its feet, the flyer's on the paper under it while it is in the air.
/// </summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowShadowTests(DisplayFixture display) : IDisposable
{
    const int W = 960, H = 540;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-shadow-");

    public void Dispose() => _dir.Delete(true);

    [Theory]
    [InlineData("Triceratops", false)]
    [InlineData("Pteranodon", true)]
    public void The_animal_throws_a_shadow_that_moves_with_the_lamp(string page, bool flying)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var takeOff = flying ? """{"click": "flyCheckButton"}, {"wait": 3},""" : "";
        var script = Path.Combine(_dir.FullName, "shadow.json");
        File.WriteAllText(script, $$$"""
            [{"until_scene": "ARLoader", "timeout": 20}, {"look_at_page": "{{{page}}}", "distance": 0.45, "tilt": 0},
             {"until_scene": "{{{page}}}", "timeout": 20}, {"wait": 0.5}, {"click": "CrateCheckButton"}, {"wait": 5}, {{{takeOff}}}
             {"screenshot": "on-with.png"}, {"lamp": {"on": false}}, {"wait": 0.2}, {"screenshot": "off-with.png"},
             {"set_active": {"object": "Content", "active": false}}, {"wait": 0.2}, {"screenshot": "off-without.png"},
             {"lamp": {"on": true}}, {"wait": 0.2}, {"screenshot": "on-without.png"}, {"quit": true}]
            """);
        // A fixed step: the animal stands as still between the pictures as its idle lets it.
        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", $"{W}x{H}", "--fixed-step", "0.0166667");
        Assert.True(code == 0, output);

        var lit = Shadow("on-with.png", "on-without.png");
        var roomLit = Shadow("off-with.png", "off-without.png");
        Assert.True(lit.Count > 400, $"only {lit.Count} pixels of shadow under the lamp");
        // The room's light falls from straight above: a walker's shadow is then mostly under it, a flyer's still on the paper below.
        if (flying) Assert.True(roomLit.Count > 400, $"only {roomLit.Count} pixels of the flyer's shadow with the lamp off");
        // The light comes from elsewhere, so the paper the lamp's shadow darkened is mostly clear again.
        int both = lit.Count(roomLit.Contains);
        Assert.True(both < lit.Count * 0.75, $"{both} of the lamp's {lit.Count} shadow pixels stayed dark when it went off ({roomLit.Count} then)");
    }

    /// <summary>
    /// The pixels the content only darkens, as a shadow does, between a picture with it and one without, away from
    /// the animal itself: its own pixels (changed in colour, not only in brightness) and a few around them do not count,
    /// so its darker patches are never taken for its shadow.
    /// </summary>
    HashSet<int> Shadow(string with, string without)
    {
        const int Clear = 4;
        using var a = SKBitmap.Decode(Path.Combine(_dir.FullName, with));
        using var b = SKBitmap.Decode(Path.Combine(_dir.FullName, without));
        var own = new bool[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) < 24 || Pictures.ShadowOnly(p, q)) continue;
                for (int dy = -Clear; dy <= Clear; dy++)
                    for (int dx = -Clear; dx <= Clear; dx++)
                        if (x + dx is >= 0 and < W && y + dy is >= 0 and < H) own[(y + dy) * W + x + dx] = true;
            }
        var shadow = new HashSet<int>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (!own[y * W + x] && q.Red + q.Green + q.Blue - p.Red - p.Green - p.Blue > 24 && Pictures.ShadowOnly(p, q)) shadow.Add(y * W + x);
            }
        return shadow;
    }
}
