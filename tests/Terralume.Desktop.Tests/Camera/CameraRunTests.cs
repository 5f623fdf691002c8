using Terralume.Desktop.CameraFeeds;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>The app headless with a recorded camera: the page in the recording opens its scene through the page recogniser.</summary>
public sealed class CameraRunTests : IDisposable
{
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
            ScreenshotDir = _dir.FullName, StartScene = "ARLoader", Camera = spec, CameraFov = 45,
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
        Recordings.Frames(frames, "Stegosaurus");
        string camera = "frames:" + frames;
        if (kind == "video")
        {
            var video = Path.Combine(_dir.FullName, "page.avi");
            Recordings.Video(frames, video);
            camera = "video:" + video;
        }

        var (code, log) = Run(camera, """
            [{"until_scene": "Stegosaurus", "timeout": 20}, {"wait": 0.3}, {"dump": "page.json"}, {"quit": true}]
            """);

        Assert.True(code == 0, log);
        Assert.Contains("camera: Stegosaurus tracking", log);
        var dump = File.ReadAllText(Path.Combine(_dir.FullName, "page.json"));
        Assert.Contains("\"scene\": \"Stegosaurus\"", dump);
        Assert.Contains("\"tracked\": true", dump);
    }

    [Fact]
    public void A_missing_camera_says_so_and_the_virtual_desk_can_stand_in()
    {
        var missing = Path.Combine(_dir.FullName, "nowhere");

        var (code, log) = Run("frames:" + missing, """
            [{"until_log": "does not exist", "timeout": 10}, {"key": "Tab"},
             {"until_log": "the virtual desk stands in", "timeout": 2},
             {"look_at_page": "Brachiosaurus"}, {"until_scene": "Brachiosaurus", "timeout": 5}, {"quit": true}]
            """);

        Assert.True(code == 0, log);
        Assert.Contains($"The frames folder {missing} does not exist.", log);
    }

    [Fact]
    public void Without_the_camera_permission_nothing_is_captured()
    {
        var frames = Path.Combine(_dir.FullName, "frames");
        Recordings.Frames(frames, "Pteranodon", empty: 0, held: 5);

        var (code, log) = Run("frames:" + frames, """[{"wait": 3}, {"quit": true}]""", allowCamera: false);

        Assert.True(code == 0, log);
        Assert.Contains("camera permission not granted", log);
        Assert.DoesNotContain("sends pictures", log);
        Assert.DoesNotContain("camera: Pteranodon", log);
    }
}
