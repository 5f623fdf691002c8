/*
 * Starts the scene files from the repository's assets folder in a MenuHost and checks them against
 * the code that relies on them: button wiring, shortcut keys, tagged objects, and two whole paths,
 * a snapshot and the way back to the menu. Each test enters its scene through Shipped, which also
 * fails on logged load or component failures, so a broken scene file stops there before the test's
 * own checks.
 */
using Terralume.Localisation;
using Terralume.Menus;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

/// <summary>The scene files as shipped: they build, carry the objects scripts press, and hang together.</summary>
public sealed class MenuScenesTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder that holds Terralume.sln, so the scenes are
    /// read from the working tree; throws when the root is reached without finding it.
    /// </summary>
    static string Assets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Only errors with one of the two phrases below fail a test here; anything else in the error
    /// log passes.
    /// </summary>
    static MenuHost Shipped(string scene)
    {
        var host = new MenuHost(Assets());
        host.Start(scene);
        host.Frame();
        Assert.Equal(scene, host.Runtime.ActiveSceneName);
        Assert.DoesNotContain(host.Log.Errors, e => e.Contains("failed in") || e.Contains("could not be loaded"));
        return host;
    }

    [Fact]
    public void The_main_menu_has_its_five_buttons_wired_to_the_menu_and_the_switch_first()
    {
        using var host = Shipped("mainMenu");
        Assert.Equal("ResolutionSwitch", host.Runtime.ActiveScene.Roots[0].Name);
        var expected = new Dictionary<string, string>
        {
            ["PlayButton"] = "OnPlay", ["HowButton"] = "OnHow", ["TryButton"] = "OnTry", ["BuyButton"] = "OnBuy", ["GetButton"] = "OnBuy",
        };
        foreach (var (name, operation) in expected)
        {
            var button = host.Component<Button>(name);
            Assert.Equal("menu", button.atlas);
            Assert.Equal([operation], button.clickOperations);
            // Fails both for an empty target and for a target object without the menu's
            // controller.
            Assert.NotNull(button.clickTargets[0]?.GetComponent<menuController>());
        }
        // The menu's sample pages are the book's pages.
        var pages = Terralume.Platform.Ar.ReferenceImageLibrary.Load(Assets()).Images.Select(p => p.File);
        // The sequences are compared item by item, so markerFile must list the same paths in the
        // library's order.
        Assert.Equal(pages, host.Component<menuController>("Menu").markerFile.Select(a => a.Path));
    }

    [Theory]
    [InlineData("Triceratops", TextKeys.AnimalKeys)]
    [InlineData("Pteranodon", TextKeys.FlyerKeys)]
    [InlineData("ARLoader", TextKeys.LoaderKeys)]
    public void The_key_strip_names_the_keys_of_the_scene_shown_and_every_key_it_names_presses_a_button_there(string scene, string strip)
    {
        using var host = Shipped(scene);
        var english = TextCatalogue.For(null).Text(TextCatalogue.English, strip);
        Assert.Equal(english, TerralumeApp.ScreenKeys(host.Runtime));
        var shortcuts = host.Runtime.FindAll<Clickable>().Select(c => c.shortcut).Where(k => k.Length > 0).ToHashSet();
        // Both sides must agree for each letter: a key named in the strip needs a button with that
        // shortcut, and a shortcut the strip leaves out fails as well.
        foreach (var letter in new[] { "B", "R", "C", "V" })
            Assert.Equal(english.Contains(letter + ": ", StringComparison.Ordinal), shortcuts.Contains(letter));
    }

    [Theory]
    [InlineData("Stegosaurus", nameof(settingsController))]
    [InlineData("Velociraptor", nameof(settingsBarController))]
    public void Page_scenes_carry_the_bar_the_viewer_and_a_fader(string page, string bar)
    {
        using var host = Shipped(page);
        Assert.NotNull(host.Object("Settings").GetComponent(bar));
        foreach (var name in new[] { "HomeButton", "ResetButton", "SnapshotButton", "SaveButton", "EmailButton", "ViewerCloseButton" })
            Assert.NotNull(host.Component<Button>(name));
        // These lookups go by tag, so a lost tag fails here even when the object itself is still
        // in the scene.
        Assert.NotNull(host.Runtime.FindWithTag(Snapshots.ViewerTag)?.GetComponent<snapShotLoader>());
        Assert.NotNull(host.Runtime.FindWithTag(Snapshots.FaderTag)?.GetComponent<AlphaTween>());
        Assert.NotNull(host.Runtime.FindWithTag(Snapshots.UiCameraTag)?.GetComponent<UiCamera>());
    }

    [Fact]
    public void A_snapshot_on_a_shipped_page_ends_in_the_viewer_with_the_dialog_down()
    {
        using var host = Shipped("Stegosaurus");
        bool pressed = false;
        // Clicks through the UI system instead of sending the operation, so the shipped button's
        // own wiring is tested too.
        host.Runtime.Enter(() => pressed = host.Ui.SimulateClick("SnapshotButton"));
        Assert.True(pressed);
        host.FramesUntil(() => host.Log.Contains("texture added"));
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.True(host.Component<PositionTween>("ViewerWindow").PlayingForward);
    }

    [Fact]
    public void The_back_key_on_a_finding_bar_page_reaches_the_main_menu_through_the_menu_scene_and_the_dialog_comes_down()
    {
        using var host = Shipped("Velociraptor");
        host.Input.Press(Key.Escape);
        host.Frame();
        host.Input.Release(Key.Escape);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        // Frame waits for a pending load before it runs, so the limit of ten counts frames and not
        // the time spent loading the two scenes.
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 10);
        // Gives mainMenu's start step a frame to take the dialog down.
        host.Frame();
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.False(host.Runtime.HasQuit);
    }
}
