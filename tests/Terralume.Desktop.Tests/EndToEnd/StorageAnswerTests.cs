using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// The storage answer, honoured by the pictures the menu saves: refused, "Try the app" writes nothing and says how to
/// allow it; allowed, pressing it again and again keeps one copy of each page.
/// </summary>
public sealed class StorageAnswerTests : IDisposable
{
    readonly Household _home = new();

    public void Dispose() => _home.Dispose();

    string[] Saved() => Directory.Exists(_home.Pictures)
        ? Directory.GetFiles(_home.Pictures, "*", SearchOption.AllDirectories) : [];

    static readonly object[] TryOnce =
        [new { click = "TryButton" }, new { until_log = "alert shown: ", timeout = 20 }, new { dialog = "ok" }];

    [Fact]
    public void Refused_storage_saves_no_page_and_an_allowed_one_keeps_each_page_once_however_often_tried()
    {
        var (denied, output) = _home.Run(null,
            [new { dialog = "ok" }, new { permission = "allow" }, new { until_scene = "Storage", timeout = 10 },
             new { permission = "deny" }, new { until_scene = "mainMenu", timeout = 20 }, .. TryOnce, new { quit = true }]);
        Assert.True(denied == 0, output + _home.Log);
        Assert.Empty(Saved());
        Assert.Contains("alert shown: Error!", _home.Log);
        Assert.Contains("gallery: storage permission refused; nothing saved in \"TerralumeAR\"", _home.Log);
        Assert.DoesNotContain("gallery: saved", _home.Log);

        // The next start asks again; allowed, three tries leave one copy of every page.
        var (allowed, again) = _home.Run(null,
            [new { until_log = "permission prompt: android.permission.WRITE_EXTERNAL_STORAGE", timeout = 10 }, new { permission = "allow" },
             new { until_scene = "mainMenu", timeout = 20 }, .. TryOnce, .. TryOnce, .. TryOnce,
             new { quit = true }]);
        Assert.True(allowed == 0, again + _home.Log);
        var pages = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "pages"), "*.png").Length;
        Assert.Equal(pages, Saved().Length);
        Assert.All(Saved(), f => Assert.DoesNotContain("(2)", f));
    }
}
