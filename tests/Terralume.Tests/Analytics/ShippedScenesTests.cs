/*
 * Opens the real scenes in the assets folder to check that they agree with the reference image
 * library. The report scene must list the library's names in the same order, and each page scene
 * must hold exactly one recorder that carries the page's name. Adding a page therefore means
 * changing the library, the report scene and the page's own scene together.
 */
using Terralume.Analytics;
using Terralume.Platform.Ar;

namespace Terralume.Tests.Analytics;

/// <summary>The shipped scenes: every page of the book is recorded and reported on.</summary>
public sealed class ShippedScenesTests
{
    static string Assets()
    {
        // Walks up from the test's output folder to the one holding the solution file, beside
        // which assets must lie.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_report_lists_every_page_of_the_library_and_leads_to_the_main_menu_and_every_page_scene_records()
    {
        var assets = Assets();
        var pages = ReferenceImageLibrary.Load(assets).Images.Select(p => p.Name).ToList();
        var host = new AnalyticsHost(assets);
        host.Open("Report");
        var report = host.Runtime.FindFirst<DMController>()!;
        Assert.Equal(pages, report.imageTargets);
        Assert.Equal("mainMenu", report.mainSceneToLoad);
        Assert.Equal(AnalyticsHost.Url, report.addScoreURL);

        foreach (var page in pages)
        {
            host.Open(page);
            Assert.Equal(page, host.Runtime.ActiveSceneName);
            Assert.Equal(page, Assert.Single(host.Runtime.FindAll<DataMiningRecorder>()).eventName);
        }
    }
}
