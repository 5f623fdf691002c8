/*
 * Checks the rules by which a tracked page switches the app to the scene that bears its name. Book
 * registers the scenes, host.Start picks the active one, and ArRig.Report hands pages to the
 * loader in it. A page that qualifies sets isLoading and shows the progress dialog within the
 * report, but the scene changes only when the next frame runs. The tests therefore look at the
 * loader and the dialog before host.Frame() and at the active scene name after it.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Tests;
using Terralume.Tracking;

namespace Terralume.Tests.Tracking;

public sealed class SceneLoaderTests
{
    /// <summary>
    /// The fields are pasted in as raw JSON. The object has to be called Loader, since that is the
    /// name the Loader helper looks up.
    /// </summary>
    static string LoaderScene(string fields = "{}") =>
        ArRig.Scene($$"""{"name": "Loader", "components": [{"type": "AugmentedImageSceneLoaderOriginal", "fields": {{fields}}}]}""");

    /// <summary>The waiting scene and a few page scenes, each with its loader; "Broken" is a page scene that cannot be read.</summary>
    static TestHost Book()
    {
        // "Triceratops" and "triceratops" are both registered, so a comparison that ignores case
        // would pick the wrong scene or none instead of failing to load.
        var host = ArRig.Host();
        foreach (var name in new[] { "ARLoader", "Triceratops", "Stegosaurus", "triceratops" }) host.Scene(name, LoaderScene());
        host.Scene("Broken", """{"objects": [ {"name": """);
        return host;
    }

    static AugmentedImageSceneLoaderOriginal Loader(TestHost host) => host.Component<AugmentedImageSceneLoaderOriginal>("Loader");

    /// <summary>
    /// A null in the last column means that nothing loads. The ARLoader rows vary the list and the
    /// tracking state, the Triceratops rows vary the page name against the scene's own.
    /// </summary>
    [Theory]
    [InlineData("ARLoader", "updated", "Triceratops", TrackingState.Tracking, "Triceratops")]
    [InlineData("Triceratops", "updated", "Triceratops", TrackingState.Tracking, null)]
    [InlineData("Triceratops", "updated", "Stegosaurus", TrackingState.Tracking, "Stegosaurus")]
    [InlineData("Triceratops", "updated", "triceratops", TrackingState.Tracking, "triceratops")]   // only an exact match is the own page
    [InlineData("ARLoader", "added", "Stegosaurus", TrackingState.Tracking, null)]
    [InlineData("ARLoader", "removed", "Stegosaurus", TrackingState.Tracking, null)]
    [InlineData("ARLoader", "updated", "Stegosaurus", TrackingState.Limited, null)]
    [InlineData("ARLoader", "updated", "Stegosaurus", TrackingState.None, null)]
    public void Only_an_updated_tracked_page_other_than_the_scene_s_own_loads_its_scene(string scene, string list, string page, TrackingState state, string? loads)
    {
        var host = Book();
        host.Start(scene);
        Assert.Equal(scene, Loader(host).sceneName);
        var image = ArRig.Page(host, page, new Vector3(0, 0, 1), state: state);
        ArRig.Report(host,
            added: list == "added" ? [image] : null,
            updated: list == "updated" ? [image] : null,
            removed: list == "removed" ? [image] : null);

        // Read before the frame: once a load has gone through, the name Loader would find the
        // object of the new scene.
        Assert.Equal(loads is not null, Loader(host).isLoading);
        Assert.Equal(loads is not null, host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal(("", ""), (host.Runtime.Dialogs.ProgressTitle, host.Runtime.Dialogs.ProgressMessage));
        host.Frame();
        Assert.Equal(loads ?? scene, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_first_qualifying_page_wins_and_nothing_later_shows_a_dialog_or_starts_a_load()
    {
        var host = Book();
        host.Start("ARLoader");
        var stegosaurus = ArRig.Page(host, "Stegosaurus", new Vector3(0, 0, 1));
        var triceratops = ArRig.Page(host, "Triceratops", new Vector3(1, 0, 1));
        // Both pages qualify in the same event, so their order in the list decides and Stegosaurus
        // wins.
        ArRig.Report(host, updated: [stegosaurus, triceratops]);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);

        // Hidden by hand: a second show would bring it back, and a second load would supersede the first.
        host.Runtime.Dialogs.HideProgress();
        // No frame has run yet, so the first load is still pending while these reports arrive.
        // Triceratops comes first in both, and the scene loaded at the end must still be
        // Stegosaurus.
        ArRig.Report(host, updated: [triceratops]);
        ArRig.Report(host, added: [triceratops], updated: [stegosaurus, triceratops]);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        host.Frame();
        Assert.Equal("Stegosaurus", host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void While_the_scene_s_own_page_is_tracked_another_page_switches_only_when_clearly_nearer_the_middle()
    {
        var host = Book();
        host.Start("Triceratops");
        // The own page is 0.1 m from the middle and the other 0.09 m on the opposite side. The
        // other is nearer by 0.01 m, and that small lead must not switch the scene; at 0.01 m
        // against 0.1 m it must.
        var own = InView(host, "Triceratops", 0.1f);
        var beside = InView(host, "Stegosaurus", -0.09f);

        // Both pages in view, about as near the middle, in one event or in separate ones: the scene stays.
        ArRig.Report(host, updated: [beside, own]);
        // This event holds the other page alone, so the loader has to remember from the previous
        // one that its own page is being tracked.
        ArRig.Report(host, updated: [beside]);
        Assert.False(Loader(host).isLoading);

        // The camera turns to the other page: it is now clearly nearer the middle.
        ArRig.Report(host, updated: [own, InView(host, "Stegosaurus", 0.01f)]);
        Assert.True(Loader(host).isLoading);
        host.Frame();
        Assert.Equal("Stegosaurus", host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void Once_the_scene_s_own_page_is_no_longer_tracked_any_tracked_page_switches()
    {
        var host = Book();
        host.Start("Triceratops");
        // Half a metre aside, while the own page sits exactly in the middle: as long as both are
        // tracked, the other has no chance.
        var aside = InView(host, "Stegosaurus", 0.5f);
        ArRig.Report(host, updated: [InView(host, "Triceratops", 0f), aside]);
        Assert.False(Loader(host).isLoading);

        // Positions are the same as before and only the own page's state has dropped to Limited.
        // That alone lets the far page win, so nearness counts only against an own page that is
        // tracked.
        ArRig.Report(host, updated: [InView(host, "Triceratops", 0f, TrackingState.Limited), aside]);
        Assert.True(Loader(host).isLoading);
    }

    /// <summary>A page one metre in front of the main camera, <paramref name="right"/> metres to the side of its view's middle.</summary>
    static TrackedImage InView(TestHost host, string name, float right, TrackingState state = TrackingState.Tracking)
    {
        // The position is worked out from the camera's pose at the time of the call and set in
        // world space, so a page has to be made again if the camera moves. Turning the X axis by
        // the eye's rotation gives the camera's right; a negative value goes left.
        var eye = host.Runtime.MainCamera!.Transform;
        var page = ArRig.Page(host, name, Vector3.Zero, state: state);
        page.Trackable.Transform.Position = eye.Position + eye.Forward + Vector3.Transform(Vector3.UnitX, eye.Rotation) * right;
        return page;
    }

    [Theory]
    [InlineData("Gigantosaurus")]   // not in the build: refused at once
    [InlineData("Broken")]          // in the build but unreadable: fails once the background read ends
    public void A_page_whose_scene_cannot_load_is_skipped_from_then_on_and_a_later_page_still_loads(string page)
    {
        var host = Book();
        host.Start("ARLoader");
        var bad = ArRig.Page(host, page, new Vector3(0, 0, 1));
        ArRig.Report(host, updated: [bad]);
        // The unreadable scene fails only when its background read ends, so its failure can be
        // seen after a frame; the refused one goes through the same steps.
        host.Frame();
        Assert.False(Loader(host).isLoading);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal("ARLoader", host.Runtime.ActiveSceneName);

        // The skip has to last: further reports of the page must not even flash the dialog, which
        // is why it is checked before each frame.
        for (int i = 0; i < 3; i++)
        {
            ArRig.Report(host, updated: [bad]);
            Assert.False(host.Runtime.Dialogs.ProgressVisible);
            host.Frame();
        }
        // Four reports but one error, so the load was tried a single time. The quoted name keeps
        // other messages out of the count.
        Assert.Single(host.Log.Errors, e => e.Contains($"'{page}'"));
        Assert.False(host.Runtime.IsLoadingScene);

        // The bad page comes first in the list; skipping it must not end the search before
        // Triceratops is reached.
        ArRig.Report(host, updated: [bad, ArRig.Page(host, "Triceratops", new Vector3(1, 0, 1))]);
        Assert.True(Loader(host).isLoading);
        host.Frame();
        Assert.Equal("Triceratops", host.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_never_sleep_form_keeps_the_screen_awake_and_loads_alike(bool neverSleep)
    {
        // Built without Book, because the neverSleep field has to be in the ARLoader scene itself.
        var host = ArRig.Host()
            .Scene("ARLoader", LoaderScene($$"""{"neverSleep": {{(neverSleep ? "true" : "false")}}}"""))
            .Scene("Triceratops", LoaderScene());
        host.Start("ARLoader");
        // With neverSleep false the screen setting must stay off, so the loader does not switch it
        // on regardless.
        Assert.Equal(neverSleep, host.Device.KeepScreenAwake);
        ArRig.Report(host, updated: [ArRig.Page(host, "Triceratops", new Vector3(0, 0, 1))]);
        host.Frame();
        Assert.Equal("Triceratops", host.Runtime.ActiveSceneName);
    }
}
