using OpenCvSharp;
using SkiaSharp;
using Terralume.Desktop.CameraFeeds;
using Terralume.Desktop.Tests.EndToEnd;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Vision;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>A recorded hand passing over the page in a real window: the animal is hidden where the fingers are.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowHandTests(DisplayFixture display) : IDisposable
{
    const int W = 1280, H = 720;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-camera-hand-");

    public void Dispose() { if (Environment.GetEnvironmentVariable("KEEPDIR") is null) _dir.Delete(true); }

    [Fact]
    public void The_animal_is_hidden_where_a_hand_covers_the_page()
    {
        var frames = Path.Combine(_dir.FullName, "frames");
        // Ten frames a second: four seconds of the page alone, then the hand comes in and stays for six. Seed 15
        // brings it from below with the fingers over the page's middle, where the animal stands; at about a quarter of the
        // page the palm and fingers lie on it (much more and only the forearm crosses the whole page).
        using var hand = Recordings.HandOver(frames, "Stegosaurus", clear: 40, entering: 5, over: 60, share: 0.27f, seed: 15);
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var script = Path.Combine(_dir.FullName, "run.json");
        File.WriteAllText(script, """
            [{"until_scene": "Stegosaurus", "timeout": 60}, {"wait": 0.5}, {"click": "CrateCheckButton"}, {"wait": 1.5}, {"screenshot": "clear-with.png"},
             {"set_active": {"object": "Content", "active": false}}, {"wait": 0.1}, {"screenshot": "clear-without.png"},
             {"set_active": {"object": "Content", "active": true}}, {"wait": 3}, {"screenshot": "hand-with.png"},
             {"set_active": {"object": "Content", "active": false}}, {"wait": 0.1}, {"screenshot": "hand-without.png"}, {"quit": true}]
            """);

        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", $"{W}x{H}", "--camera", "frames:" + frames, "--camera-fov", "45", "--camera-fps", "10");
        Assert.True(code == 0, output);

        // Well inside the hand only: the mask is a coarse grid with a soft edge, and the animal's shadow may lie near it.
        using var inner = new Mat();
        Cv2.Erode(hand, inner, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(15, 15)));
        var fit = FeedFit.Compute(CameraIntrinsics.FromFieldOfView(45, hand.Cols, hand.Rows), W, H);
        bool UnderHand(int x, int y)
        {
            int fx = (int)((x - fit.X) * hand.Cols / fit.Width), fy = (int)((y - fit.Y) * hand.Rows / fit.Height);
            return fx >= 0 && fy >= 0 && fx < hand.Cols && fy < hand.Rows && inner.At<byte>(fy, fx) != 0;
        }

        var (beforeUnder, _) = Content("clear-with.png", "clear-without.png", UnderHand);
        var (afterUnder, afterElsewhere) = Content("hand-with.png", "hand-without.png", UnderHand);
        Assert.True(beforeUnder > 300, $"only {beforeUnder} of the animal's pixels lie where the hand comes: the recording does not test hiding");
        Assert.True(afterUnder < beforeUnder * 0.05, $"{afterUnder} of the animal's pixels still show through the hand ({beforeUnder} there before it came)");
        Assert.True(afterElsewhere > 200, $"only {afterElsewhere} of the animal's pixels show beside the hand: the animal is hidden altogether");
    }

    // Pixels the content changes, split by whether they lie under the hand.
    (int Under, int Elsewhere) Content(string with, string without, Func<int, int, bool> underHand)
    {
        using var a = SKBitmap.Decode(Path.Combine(_dir.FullName, with));
        using var b = SKBitmap.Decode(Path.Combine(_dir.FullName, without));
        int under = 0, elsewhere = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) < 80 || Pictures.ShadowOnly(p, q)) continue;
                if (underHand(x, y)) under++; else elsewhere++;
            }
        return (under, elsewhere);
    }
}
