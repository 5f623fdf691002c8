using SkiaSharp;
using Terralume.Desktop.Tests.EndToEnd;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The desk's hand in a real window: laid over the page in front of the animal, it hides the animal there and nowhere else.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowDeskHandTests(DisplayFixture display) : IDisposable
{
    const int W = 1280, H = 720;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-desk-hand-");

    public void Dispose() { if (Environment.GetEnvironmentVariable("KEEPDIR") is null) _dir.Delete(true); }

    [Fact]
    public void The_hand_hides_the_animal_where_it_is_in_front()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var script = Path.Combine(_dir.FullName, "run.json");
        // Seen from the near side, the fingertips on the paper beyond the animal: the hand reaches over it, toward
        // the camera, so it stands in front of the animal's body.
        File.WriteAllText(script, """
            [{"until_scene": "ARLoader", "timeout": 20}, {"look_at_page": "Stegosaurus", "distance": 0.45, "tilt": 35},
             {"until_scene": "Stegosaurus", "timeout": 10}, {"wait": 0.5}, {"click": "CrateCheckButton"}, {"wait": 1.5},
             {"screenshot": "clear-with.png"}, {"set_active": {"object": "Content", "active": false}}, {"wait": 0.1}, {"screenshot": "clear-without.png"},
             {"hand": {"page": "Stegosaurus", "at": [0.05, 0.22]}}, {"wait": 0.1}, {"screenshot": "hand-without.png"},
             {"set_active": {"object": "Content", "active": true}}, {"wait": 0.1}, {"screenshot": "hand-with.png"}, {"quit": true}]
            """);

        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", $"{W}x{H}");
        Assert.True(code == 0, output);

        // The hand: what it changes on the desk with the content off, kept a few pixels in from its edge.
        var hand = Changed("hand-without.png", "clear-without.png");
        var inner = Shrink(hand, 4);
        var (beforeUnder, _) = Content("clear-with.png", "clear-without.png", inner);
        var (afterUnder, afterElsewhere) = Content("hand-with.png", "hand-without.png", inner);
        Assert.True(hand.Count(h => h) > 2000, "the hand is not drawn");
        Assert.True(beforeUnder > 300, $"only {beforeUnder} of the animal's pixels lie where the hand comes: the placement does not test hiding");
        // Parts of the animal nearer the camera than the hand still stand in front of it.
        Assert.True(afterUnder < beforeUnder * 0.3, $"{afterUnder} of the animal's pixels still show over the hand ({beforeUnder} there before it came)");
        Assert.True(afterElsewhere > 200, $"only {afterElsewhere} of the animal's pixels show beside the hand: the animal is hidden altogether");
    }

    bool[] Changed(string a, string b)
    {
        using var x = SKBitmap.Decode(Path.Combine(_dir.FullName, a));
        using var y = SKBitmap.Decode(Path.Combine(_dir.FullName, b));
        var changed = new bool[W * H];
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
            {
                var p = x.GetPixel(i, j);
                var q = y.GetPixel(i, j);
                changed[j * W + i] = Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) >= 60;
            }
        return changed;
    }

    static bool[] Shrink(bool[] mask, int by)
    {
        var result = new bool[mask.Length];
        for (int j = by; j < H - by; j++)
            for (int i = by; i < W - by; i++)
                result[j * W + i] = mask[j * W + i] && mask[(j - by) * W + i] && mask[(j + by) * W + i] && mask[j * W + i - by] && mask[j * W + i + by];
        return result;
    }

    // Pixels the content changes, split by whether they lie under the hand.
    (int Under, int Elsewhere) Content(string with, string without, bool[] under)
    {
        using var a = SKBitmap.Decode(Path.Combine(_dir.FullName, with));
        using var b = SKBitmap.Decode(Path.Combine(_dir.FullName, without));
        int inside = 0, outside = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) < 80 || Pictures.ShadowOnly(p, q)) continue;
                if (under[y * W + x]) inside++; else outside++;
            }
        return (inside, outside);
    }
}
