using Terralume.Creatures;
using Terralume.Creatures.Bestiary;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Rendering;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// After the crate or egg bursts, its boards or shells (and the egg's glow) fall, lie a moment and are gone within
/// 4 s, on every page, so nothing lies over the page's picture once the animal is out; closing it again brings the
/// whole container back.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class BurstCleanupTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-burst-");

    public void Dispose() => _dir.Delete(true);

    public static TheoryData<string> Pages => [.. Bestiary.Species];

    /// <summary>Container pieces the camera would draw now: switched on, on the shown layer, not faded out.</summary>
    static List<string> DrawnPieces(AppHost host) =>
        host.Runtime.FindAll<ContainerModel>()
            .SelectMany(c => c.Object.GetComponentsInChildren<Renderer>(includeInactive: true))
            .Where(r => r.IsActiveAndEnabled && r.Object.Layer == CreatureLayers.Shown && r.colour.A > 0.01f)
            .Select(r => r.Object.Name).ToList();

    [Theory]
    [MemberData(nameof(Pages))]
    public void Nothing_of_the_container_is_left_4_s_after_the_burst_and_closing_brings_it_back(string page)
    {
        var crate = new { click = "CrateCheckButton" };
        // 0: the burst; 1: up to 0.5 s after it; 2: up to 3.95 s; 3: 4 s more; 4: shut again; 5: a second later.
        object[] steps = [crate, new { wait = 0.5 }, new { wait = 3.45 }, new { wait = 4.0 }, crate, new { wait = 1.0 }];
        var drawn = new Dictionary<int, List<string>>();
        PageRun.Play(_dir, page, steps, (host, done) => drawn[done] = DrawnPieces(host));

        Assert.True(drawn[0].Count > 0, $"{page}: no container stood on the page before the burst");
        Assert.True(drawn[2].Count == 0, $"{page}: 4 s after the burst still drawn: {string.Join(", ", drawn[2].Distinct())}");
        Assert.Empty(drawn[3]);
        Assert.True(drawn[5].Count > 0, $"{page}: shut again, its container did not come back");
    }
}
