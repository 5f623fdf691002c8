using Terralume.Desktop.Tests.EndToEnd;
using SkiaSharp;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>A recorded camera in a real window: the recording is the background and the page's animal stands on it.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowCameraTests(DisplayFixture display) : IDisposable
{
    const int W = 1280, H = 720;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-camera-window-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_frames_camera_shows_its_pictures_with_the_content_on_the_page()
    {
        var frames = Path.Combine(_dir.FullName, "frames");
        // Held still, so the two screenshots differ by the content alone; at 10 frames a second the recording lasts
        // four seconds, so the screenshots never straddle it starting over (the page forgotten, the desk empty).
        Recordings.Frames(frames, "Stegosaurus", empty: 2, held: 40, drift: 0);
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var script = Path.Combine(_dir.FullName, "run.json");
        File.WriteAllText(script, """
            [{"until_scene": "Stegosaurus", "timeout": 60}, {"wait": 0.6}, {"screenshot": "with.png"}, {"dump": "dump.json"},
             {"set_active": {"object": "Content", "active": false}}, {"wait": 0.1}, {"screenshot": "without.png"}, {"quit": true}]
            """);

        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", $"{W}x{H}", "--camera", "frames:" + frames, "--camera-fov", "45", "--camera-fps", "10");

        Assert.True(code == 0, output);
        using var with = SKBitmap.Decode(Path.Combine(_dir.FullName, "with.png"));
        using var without = SKBitmap.Decode(Path.Combine(_dir.FullName, "without.png"));
        // The background is the recording (its desk is colourful, not the empty dark of no feed).
        int lit = 0, content = 0, central = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var b = without.GetPixel(x, y);
                if (b.Red + b.Green + b.Blue > 120) lit++;
                var a = with.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 80 || Pictures.ShadowOnly(a, b)) continue;
                content++;
                // The page is held in the middle of the picture; the animal stands on it.
                if (x > W * 0.25 && x < W * 0.75 && y > H * 0.1 && y < H * 0.9) central++;
            }
        Assert.True(lit > W * H / 4 / 2, $"only {lit} lit pixels: the recording is not shown");
        Assert.True(content > 200, $"only {content} pixels belong to the content");
        Assert.True(central > content * 0.9, $"{content - central} of {content} content pixels are off the page's part of the window");
    }
}
