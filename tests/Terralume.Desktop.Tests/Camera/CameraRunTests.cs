using Terralume.Desktop.CameraFeeds;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>
/// The app headless with a recorded camera: the page in the recording opens its scene through the page recogniser.
/// Each test starts on a cold feature cache (its own data folder), as CI does. Recordings play at
/// <see cref="Fps"/>, slow enough that each lasts seconds: the steps from the page's scene opening to the dump never
/// straddle the recording starting over, however loaded the machine. Time-outs are generous; they cost nothing when
/// the run passes.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class CameraRunTests : IDisposable
{
    const double Fps = 10;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-camera-");

    public void Dispose() => _dir.Delete(true);

    (int Code, string Log) Run(string camera, string script, bool allowCamera = true)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), $$"""{"android.permission.CAMERA": "{{(allowCamera ? "granted" : "denied")}}"}""");
        var file = Path.Combine(_dir.FullName, "script.json");
        File.WriteAllText(file, script);
        var log = Path.Combine(_dir.FullName, "run.log");
        CameraSpec.TryParse(camera, out var spec, out _);
        int code;
        using (var host = new AppHost(new AppOptions
        {
            DataDir = data, LogFile = log, NoWindow = true, Script = file, AssetsDir = RepoPaths.Assets,
            ScreenshotDir = _dir.FullName, StartScene = "ARLoader", Camera = spec, CameraFov = 45, CameraFps = Fps,
        }))
            code = host.RunHeadless();
        return (code, File.ReadAllText(log));
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("video")]
    public void A_recorded_page_opens_its_scene_with_the_content_shown(string kind)
    {
        var frames = Path.Combine(_dir.FullName, "frames");
        Recordings.Frames(frames, "Stegosaurus", held: 30);
        string camera = "frames:" + frames;
        if (kind == "video")
        {
            var video = Path.Combine(_dir.FullName, "page.avi");
            Recordings.Video(frames, video, Fps);
            camera = "video:" + video;
        }

        var (code, log) = Run(camera, """
            [{"until_scene": "Stegosaurus", "timeout": 60}, {"wait": 0.5}, {"dump": "page.json"}, {"quit": true}]
            """);

        Assert.True(code == 0, log);
        Assert.Contains("camera: Stegosaurus tracking", log);
        var dump = File.ReadAllText(Path.Combine(_dir.FullName, "page.json"));
        Assert.Contains("\"scene\": \"Stegosaurus\"", dump);
        Assert.Contains("\"tracked\": true", dump);
    }

    [Fact]
    public void A_missing_camera_says_so_and_the_virtual_desk_stands_in_on_its_own_key_not_on_tab()
    {
        var missing = Path.Combine(_dir.FullName, "nowhere");

        // Tab belongs to the focus ring: pressed while the desk is on offer it must not take the offer up.
        var (code, log) = Run("frames:" + missing, """
            [{"until_log": "does not exist", "timeout": 30}, {"key": "Tab"}, {"wait": 1}, {"key": "M"},
             {"until_log": "the virtual desk stands in", "timeout": 10},
             {"look_at_page": "Brachiosaurus"}, {"until_scene": "Brachiosaurus", "timeout": 30}, {"quit": true}]
            """);

        Assert.True(code == 0, log);
        Assert.Contains($"The frames folder {missing} does not exist.", log);
        int waited = log.IndexOf("done step 3 (wait)", StringComparison.Ordinal), stoodIn = log.IndexOf("the virtual desk stands in", StringComparison.Ordinal);
        Assert.True(waited > 0 && stoodIn > waited, "the desk stood in before M was pressed:\n" + log);
    }

    [Fact]
    public void Without_the_camera_permission_nothing_is_captured()
    {
        var frames = Path.Combine(_dir.FullName, "frames");
        Recordings.Frames(frames, "Pteranodon", empty: 0, held: 5);

        var (code, log) = Run("frames:" + frames, """[{"wait": 3}, {"quit": true}]""", allowCamera: false);

        Assert.True(code == 0, log);
        Assert.Contains("camera permission not granted", log);
        // Without the permission the session never asks for a frame, so the folder is not even opened.
        Assert.DoesNotContain($"camera: frames:{frames} opened", log);
        Assert.DoesNotContain("camera: Pteranodon", log);
    }
}
