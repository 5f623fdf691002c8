using System.Text.Json;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Frame;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// Runs one page scene headless through the real host on the simulated clock: the desk camera looks at the page, the
/// scene opens, then the given script steps run; <c>probe</c> sees the running app each frame with the number of the
/// caller's steps finished so far.
/// </summary>
static class PageRun
{
    public static void Play(DirectoryInfo dir, string page, object[] steps, Action<AppHost, int> probe)
    {
        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, page)).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        object[] opening = [new { until_scene = "ARLoader", timeout = 5 }, new { look_at_page = page }, new { until_scene = page, timeout = 5 }, new { wait = 0.5 }];
        var script = Path.Combine(dir.FullName, page + ".json");
        File.WriteAllText(script, JsonSerializer.Serialize<object[]>([.. opening, .. steps]));
        var log = Path.Combine(dir.FullName, page + ".log");
        using var host = new AppHost(new AppOptions
        {
            DataDir = data, LogFile = log, NoWindow = true, Script = script, AssetsDir = RepoPaths.Assets,
            ScreenshotDir = dir.FullName, StartScene = SceneNames.ARLoader,
        });
        Assert.True(host.Begin());
        int done = 0, seen = 0;
        for (int frame = 0; frame < 60 * 120 && !host.Script!.Finished; frame++)
        {
            host.Frame(AppHost.HeadlessStep, null);
            host.Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
            for (; seen < host.LogCount; seen++)
                if (host.LogLine(seen).Contains("script: done step ", StringComparison.Ordinal)) done++;
            if (done >= opening.Length && host.Runtime.ActiveSceneName == page) probe(host, done - opening.Length);
        }
        Assert.True(host.Script!.Finished && host.Script.Failure is null, $"{page}: {host.Script.Failure ?? "the script did not end"}\n{File.ReadAllText(log)}");
    }
}
