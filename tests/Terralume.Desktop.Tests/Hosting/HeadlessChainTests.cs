/*
 * Plays JSON scripts through whole headless runs of the host and judges each by its exit code, its
 * log and the dumps the script writes. A test owns one temp folder whose data subfolder outlives a
 * single host, so a later run in the same test meets the answers an earlier one stored. Run serves
 * the tests that start the chain from its default scene; the page test builds its own host to seed
 * a permission and choose the start scene. The malformed scripts stop at ScriptRunner.Parse and
 * start no host.
 */
using Terralume.Desktop.Automation;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Frame;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The start-up chain run headless through the real host, services and scene files.</summary>
[Trait("Category", "EndToEnd")]
public sealed class HeadlessChainTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins in an empty folder with
    /// no stored answers.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-chain-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Returns the host's exit code and hands back the log of this run alone, while the data folder
    /// carries over from call to call.
    /// </summary>
    int Run(string script, out string log)
    {
        var file = Path.Combine(_dir.FullName, $"script{Guid.NewGuid():N}.json");
        File.WriteAllText(file, script);
        var logFile = Path.Combine(_dir.FullName, "run.log");
        // Without this a second run's log could still hold the first run's lines, and the
        // DoesNotContain checks would fail on them. Deleting a file that isn't there yet does
        // nothing.
        File.Delete(logFile);
        int code;
        // The host is disposed at the end of this block, before the log is read and before the
        // caller opens the settings store or starts another host on the same folder.
        using (var host = new AppHost(new AppOptions
        {
            DataDir = Path.Combine(_dir.FullName, "data"),
            LogFile = logFile,
            NoWindow = true,
            Script = file,
            AssetsDir = RepoPaths.Assets,
            ScreenshotDir = _dir.FullName,
        }))
            code = host.RunHeadless();
        log = File.ReadAllText(logFile);
        return code;
    }

    [Fact]
    public void First_start_shows_warning_and_both_prompts_then_a_second_start_goes_straight_through()
    {
        // The answers go in the order the chain asks: the warning's OK, then the camera, then
        // storage once its scene is up. Mixed answers (allow, deny) let the stored values below
        // show which prompt got which.
        int first = Run("""
            [{"dialog": "ok"}, {"permission": "allow"}, {"until_scene": "Storage", "timeout": 5},
             {"permission": "deny"}, {"until_scene": "mainMenu", "timeout": 5}, {"dump": "menu.json"}, {"quit": true}]
            """, out var log);
        Assert.True(first == 0, log);
        Assert.Contains("alert shown: Look around you", log);
        Assert.Contains("\"PlayButton\"", File.ReadAllText(Path.Combine(_dir.FullName, "menu.json")));

        // Opened only between runs and closed before the next host starts on the same folder. An
        // allowed permission is stored as 1 and a refused one as 0.
        using (var store = SqliteSettingsStore.Open(Path.Combine(_dir.FullName, "data"), new MemoryLog()))
        {
            Assert.Equal(1, store.GetInt(StoredKeys.CameraPermission));
            Assert.Equal(1, store.GetInt(StoredKeys.AllowCamera));
            Assert.Equal(0, store.GetInt(StoredKeys.StoragePermission));
            Assert.Equal(1, store.GetInt(StoredKeys.ARWarning));
        }

        // Second start: no alert; the camera gate passes at once; the refused storage gate asks again.
        int second = Run("""
            [{"until_log": "permission prompt: android.permission.WRITE_EXTERNAL_STORAGE", "timeout": 3},
             {"permission": "allow"}, {"until_scene": "mainMenu", "timeout": 3}, {"quit": true}]
            """, out log);
        Assert.True(second == 0, log);
        Assert.DoesNotContain("alert shown", log);
        Assert.DoesNotContain("permission prompt: android.permission.CAMERA", log);

        // By now both permissions are granted, so the script has no answering step and the menu
        // must come up within half a second.
        int third = Run("""[{"until_scene": "mainMenu", "timeout": 0.5}, {"quit": true}]""", out log);
        Assert.True(third == 0, log);
        Assert.DoesNotContain("permission prompt", log);
    }

    [Fact]
    public void Headless_the_desk_camera_opens_a_page_scene_with_its_content_shown_and_another_page_switches()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        // Seeded before the host starts, so the script needs no step to answer a camera prompt.
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var file = Path.Combine(_dir.FullName, "ar.json");
        // Each dump waits 0.2 s after its scene arrives, giving tracking time to show the content.
        // The lamp goes off last, so dark.json describes the Velociraptor scene.
        File.WriteAllText(file, """
            [{"until_scene": "ARLoader", "timeout": 5}, {"wait": 1},
             {"look_at_page": "Brachiosaurus"}, {"until_scene": "Brachiosaurus", "timeout": 10}, {"wait": 0.2}, {"dump": "brachio.json"},
             {"look_at_page": "Velociraptor"}, {"until_scene": "Velociraptor", "timeout": 10}, {"wait": 0.2}, {"dump": "raptor.json"},
             {"lamp": {"on": false}}, {"wait": 0.2}, {"dump": "dark.json"}, {"quit": true}]
            """);
        int code;
        using (var host = new AppHost(new AppOptions
        {
            DataDir = data, LogFile = Path.Combine(_dir.FullName, "ar.log"), NoWindow = true, Script = file,
            AssetsDir = RepoPaths.Assets, ScreenshotDir = _dir.FullName, StartScene = "ARLoader",
        }))
            code = host.RunHeadless();
        Assert.True(code == 0, File.ReadAllText(Path.Combine(_dir.FullName, "ar.log")));

        var brachio = File.ReadAllText(Path.Combine(_dir.FullName, "brachio.json"));
        Assert.Contains("\"scene\": \"Brachiosaurus\"", brachio);
        Assert.Contains("\"tracked\": true", brachio);
        // Every renderer of the content is on: the page was tracked and the content shown.
        using (var doc = System.Text.Json.JsonDocument.Parse(brachio))
        {
            // Only objects below the root "Content" count, and of their components only the four
            // renderer types; other objects in the scene may be switched off without failing the
            // test.
            var renderers = doc.RootElement.GetProperty("objects").EnumerateArray()
                .Where(o => o.GetProperty("path").GetString()!.StartsWith("Content/"))
                .SelectMany(o => o.GetProperty("components").EnumerateArray())
                .Where(c => c.GetProperty("type").GetString() is "ShapeRenderer" or "PictureRenderer" or "MeshRenderer" or "SkinnedSurfaceRenderer").ToList();
            // Assert.All passes on an empty list, so a dump with no content renderers has to be
            // caught here.
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.True(r.GetProperty("enabled").GetBoolean()));
        }
        Assert.Contains("\"scene\": \"Velociraptor\"", File.ReadAllText(Path.Combine(_dir.FullName, "raptor.json")));
        // The light follows the camera's estimate: the room's dim daylight once the lamp is off.
        Assert.Matches("\"intensity\": 0\\.35", File.ReadAllText(Path.Combine(_dir.FullName, "dark.json")));
    }

    /// <summary>
    /// These scripts parse, so the failure comes while the run is under way: it shows as an exit
    /// code, with the reason in the log, and not as an exception.
    /// </summary>
    [Theory]
    [InlineData("""[{"click": "NoSuchButton"}]""", "no active object named 'NoSuchButton'")]
    [InlineData("""[{"until_scene": "Nowhere", "timeout": 0.5}]""", "timed out after 0.5 s")]
    [InlineData("""[{"load_scene": "Nowhere"}]""", "no scene named 'Nowhere'")]
    public void A_step_that_times_out_or_names_nothing_ends_the_run_with_code_3(string script, string message)
    {
        int code = Run(script, out var log);
        Assert.Equal(ScriptRunner.FailureExitCode, code);
        Assert.Contains(message, log);
    }

    /// <summary>
    /// Parse throws before any step is played. The limits are inclusive: 86400 s is accepted by the
    /// stated range, 86401 and -1 are not. Steps are counted from 1 in the message, so a bad first
    /// step reads "step 1 (send)".
    /// </summary>
    [Theory]
    [InlineData("""{"wait": 1}""", "a script is a JSON list of steps")]
    [InlineData("""[{"jump": 1}]""", "no known step")]
    [InlineData("""[{"permission": "maybe"}]""", "neither")]
    [InlineData("""[{"wait": 1e300}]""", "must be seconds from 0 to 86400")]   // once it spun a core for ever
    [InlineData("""[{"wait": 86401}]""", "must be seconds from 0 to 86400 (a day)")]
    [InlineData("""[{"wait": -1}]""", "must be seconds from 0 to 86400")]
    [InlineData("""[{"until_scene": "mainMenu", "timeout": 1e9}]""", "\"timeout\" must be")]
    [InlineData("""[{"joystick": ["left", 0]}]""", "\"joystick\" must be a number")]
    [InlineData("""[{"joystick": [0.5, 0], "seconds": "long"}]""", "\"seconds\" must be seconds from 0 to 86400")]
    [InlineData("""[{"set_active": {"object": "Play", "active": "yes"}}]""", "must be true or false")]
    [InlineData("""[{"send": "Play"}]""", "step 1 (send)")]   // a text where the step's object belongs
    [InlineData("""[{"lamp": {"kelvin": "warm"}}]""", "\"kelvin\" must be a number")]
    public void A_malformed_script_is_refused_before_the_run_with_a_message_naming_the_step(string script, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => ScriptRunner.Parse(script)).Message);
}
