/*
 * Runs the built program headless in a temporary household, has a script move the desk camera from
 * one book page to another, then checks the log and the settings store. A page scene opened on the
 * way shows up as an extra name between the two expected ones.
 */
namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>The desk camera gliding across the book: pages passed on the way are blurred, so only the page it stops at opens.</summary>
public sealed class GlideTests : IDisposable
{
    readonly Household _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("Triceratops", "Pteranodon")]
    [InlineData("Triceratops", "Velociraptor")]
    [InlineData("Plateosaurus", "Diplodocus")]
    public void A_glide_from_one_page_to_another_opens_and_counts_only_the_two(string first, string last)
    {
        // A new household has no stored permissions, so the script answers the dialog and both
        // permission requests before it can reach the menu.
        var (code, output) = _home.Run(null,
            [new { dialog = "ok" }, new { permission = "allow" }, new { permission = "allow" }, new { until_scene = "mainMenu", timeout = 20 },
             new { click = "PlayButton" }, new { until_scene = "ARLoader", timeout = 10 },
             new { look_at_page = first }, new { until_scene = first, timeout = 15 }, new { wait = 5 },
             new { look_at_page = last }, new { until_scene = last, timeout = 15 }, new { wait = 5 },
             new { click = "HomeButton" }, new { until_scene = "mainMenu", timeout = 10 }, new { quit = true }]);
        Assert.True(code == 0, output + _home.Log);

        // Seven characters cover "scene '" and eight cover "' loaded", so "scene 'Diplodocus'
        // loaded" yields Diplodocus. Order and repeats survive the filter.
        var opened = _home.Log.Split('\n').Select(l => l.Trim()).Where(l => l.EndsWith("' loaded", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("scene '", StringComparison.Ordinal) + 7)..^8])
            .Where(s => s is not ("Start" or "Storage" or "Country" or "Report" or "mainMenu" or "menu" or "ARLoader")).ToList();
        Assert.Equal([first, last], opened);
        var counted = _home.Settings(s => new[] { first, last }.ToDictionary(p => p, p => s.GetInt(p + "counter")));
        Assert.Equal(1, counted[last]);
    }
}
