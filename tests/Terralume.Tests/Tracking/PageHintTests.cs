/*
 * Steps a small AR scene frame by frame and checks when the hint object is active while one page
 * is added, drops to limited tracking and is removed.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Tracking;

public sealed class PageHintTests
{
    static TestHost Host()
    {
        var host = ArRig.Host();
        // Hint starts active, so the test's first assertion holds only if starting the scene hides
        // it.
        host.Scene("Triceratops", ArRig.Scene("""
            {"name": "Hint", "active": true},
            {"name": "PageHint", "components": [{"type": "PageHint", "fields": {"hint": {"object": "Hint"}}}]}
            """));
        host.Start("Triceratops");
        return host;
    }

    static bool Shown(TestHost host) => host.Object("Hint").ActiveSelf;

    [Fact]
    public void The_hint_comes_after_two_seconds_without_a_tracked_page_and_goes_when_one_is_tracked()
    {
        var host = Host();
        Assert.False(Shown(host));
        host.Frames(114);   // 1.9 s
        Assert.False(Shown(host));
        // 114 + 12 = 126 frames, 2.1 s at 60 a second: just past the limit.
        host.Frames(12);
        Assert.True(Shown(host));

        var page = ArRig.Page(host, "Triceratops", new Vector3(0, 0, 1));
        ArRig.Report(host, added: [page]);
        host.Frame();
        Assert.False(Shown(host));   // seen, even in the frame it was first added

        page.TrackingState = TrackingState.Limited;   // looked away: limited is not seen
        ArRig.Report(host, updated: [page]);
        host.Frames(90);
        Assert.False(Shown(host));
        // 90 + 36 = 126 frames again, so the full wait starts anew once tracking is lost.
        host.Frames(36);
        Assert.True(Shown(host));
        ArRig.Report(host, removed: [page]);
        host.Frame();
        Assert.True(Shown(host));
    }
}
