/*
 * Drives the main menu's controller in a small scene built from JSON and checks what reaches the
 * doubles: dialogs, gallery, web requests, opened addresses and scene loads. Each test gets its
 * host from Menu, which enters mainMenu and runs its first frame; the test then sends an operation
 * to the Menu object or presses a key, and steps frames by hand until the result shows. Build
 * values and scripted web answers are set after that first frame but before the press, so they
 * count only because the controller looks them up when its handler runs.
 */
using Terralume.Localisation;
using Terralume.Menus;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

/// <summary>Stands in for the language controller and the website chooser: hands its values to the menu in its own start step.</summary>
public sealed class MenuValuesProbe : Component
{
    /// <summary>
    /// The flags are separate so that a scene can hand over one thing and leave the other at the
    /// menu's default. With setSite on, an empty site is still handed over, which is not the same
    /// to the menu as no handover.
    /// </summary>
    public bool setTexts;
    public bool setSite;
    public string site = "";

    /// <summary>
    /// MenuHost.Start runs one frame before Menu returns, so these values are in place before a
    /// test can send the menu anything. The probe has to sit on the same object as the
    /// menuController, or there is no menu to hand them to.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var menu = GetComponent<menuController>()!;
        if (setTexts) menu.SetDialogTexts("Stránka uložena", "Ukázková stránka byla uložena.", "Chyba!", "Zkontrolujte připojení.", "Zavřít");
        if (setSite) menu.SetWebsite(site);
    }
}

public sealed class MenuControllerTests
{
    const string Probe = "https://probe.test/";
    const string Video = "https://video.test/how";
    const string Shop = "https://shop.test/book";
    /// <summary>
    /// Compared in full with the alert's message, so a change to the menu's English text has to be
    /// made here too.
    /// </summary>
    const string SamplePage = "Sample page has been saved to your photo library. Print it out or view it on a screen to try out the app.";

    /// <param name="probe">The values probe's fields as JSON, or null for no probe on the menu's object.</param>
    static string MenuScene(string? probe = null)
    {
        // Begins with a comma because it is spliced in right behind menuController in the
        // component list; null gives an empty string and the list stays valid JSON. The probe text
        // brings its own braces.
        var probeComponent = probe is null ? "" : $$$""", {"type": "MenuValuesProbe", "fields": {{{probe}}}}""";
        // The tween runs from alpha 1 to 0 and starts at factor 1, its end, so the fader begins
        // clear and Play can run it backwards to black. Three dollar signs make triple braces the
        // holes, which is why the JSON's own closing braces are kept apart by spaces.
        return $$$"""
            {"objects": [
              {"name": "Menu", "components": [
                {"type": "menuController", "order": 10, "fields": {"instructions": {"object": "Canvas/Instructions"} } }{{{probeComponent}}}]},
              {"name": "Canvas", "components": [{"type": "UiCanvas"}], "children": [
                {"name": "Instructions", "active": false, "components": [{"type": "Panel"}]},
                {"name": "Fader", "tag": "fader", "components": [
                  {"type": "Panel", "fields": {"fillParent": true, "alpha": 0}},
                  {"type": "AlphaTween", "fields": {"from": 1, "to": 0, "startFactor": 1, "duration": 0.5}}]}]}
            ]}
            """;
    }

    /// <summary>
    /// Puts the progress dialog up before the scene starts, so that finding it down afterwards is
    /// the menu's doing. A null assetsRoot gives an empty page library. ARLoader holds only a
    /// marker, enough for a scene change to have somewhere to go.
    /// </summary>
    static MenuHost Menu(string? assetsRoot = null, string? probe = null)
    {
        var host = new MenuHost(assetsRoot).Scene("mainMenu", MenuScene(probe)).Scene("ARLoader", """{"objects": [{"name": "ArMarker"}]}""");
        host.Runtime.Dialogs.ShowProgress("", "");   // as the scene change that leads to the menu leaves it
        host.Start("mainMenu");
        return host;
    }

    [Fact]
    public void The_start_step_keeps_the_screen_awake_and_takes_the_progress_dialog_down()
    {
        using var host = Menu();
        Assert.True(host.Device.KeepScreenAwake);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
    }

    [Fact]
    public void Play_fades_to_black_and_loads_the_AR_scene_only_when_the_fader_says_it_is_done()
    {
        using var host = Menu();
        var fader = host.Component<AlphaTween>("Fader");
        // Fetched now because the panel is read once more after its scene has been left.
        var black = host.Component<Panel>("Fader");
        host.Send("Menu", "OnPlay");
        Assert.Same(host.Object("Menu"), fader.onFinished);
        Assert.Equal("play", fader.onFinishedOperation);
        Assert.False(fader.PlayingForward);

        // The fade lasts 0.5 s, which is 30 frames of 1/60 s. After 25 frames, about 0.42 s, it
        // must still be running and no load may have begun; the ten frames allowed next cover the
        // rest of the fade and the scene change.
        host.Frames(25);
        Assert.False(host.Runtime.IsLoadingScene);
        Assert.Equal("mainMenu", host.Runtime.ActiveSceneName);
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "ARLoader", 10);
        Assert.Equal(1f, black.alpha, 3);
    }

    [Fact]
    public void Reset_loads_the_AR_scene_at_once_without_a_fade()
    {
        using var host = Menu();
        host.Send("Menu", "OnReset");
        // The load is asked for inside the handler's own call, so the flag is up before any frame
        // has run. The next Frame waits for the pending load and completes the change.
        Assert.True(host.Runtime.IsLoadingScene);
        Assert.False(host.Component<AlphaTween>("Fader").IsPlaying);
        host.Frame();
        Assert.Equal("ARLoader", host.Runtime.ActiveSceneName);
    }

    public enum Answer { Yes, No }

    [Theory]
    [InlineData(Key.Escape, Answer.Yes, true)]
    [InlineData(Key.Backspace, Answer.Yes, true)]
    [InlineData(Key.Escape, Answer.No, false)]
    public void The_back_key_asks_before_ending_the_app_and_leads_to_no_scene(Key back, Answer answer, bool quits)
    {
        using var host = Menu();
        host.Input.Press(back);
        host.Frames(3);   // held: one question, not one per frame
        host.Input.Release(back);
        host.Frame();

        var question = Assert.IsType<Alert>(host.Runtime.Dialogs.CurrentAlert);
        Assert.Equal(("Quit Terralume AR?", "Quit", "Stay"), (question.Title, question.Button, question.Cancel));
        // Asking must not quit by itself: HasQuit may turn true only once the question is answered
        // with Quit.
        Assert.False(host.Runtime.HasQuit);
        if (answer == Answer.Yes) host.Runtime.Dialogs.DismissAlert();
        else host.Runtime.Dialogs.CancelAlert();   // "Stay", which the back key on the question presses too
        host.Frame();
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
        Assert.Equal(quits, host.Runtime.HasQuit);
        Assert.False(host.Runtime.IsLoadingScene);
    }

    [Fact]
    public void The_back_key_over_the_instructions_closes_them_and_only_the_next_press_asks_to_quit()
    {
        using var host = Menu();
        // No video page is in the build values, so OnHow opens the panel rather than a web page.
        host.Send("Menu", "OnHow");
        Assert.True(host.Object("Instructions").ActiveSelf);

        host.Input.Press(Key.Escape);
        // The key stays down for three frames. If each frame counted as a new press, the second
        // would find the panel already closed and put up the quit question, which the check for no
        // alert below would catch.
        host.Frames(3);
        host.Input.Release(Key.Escape);
        host.Frame();
        Assert.False(host.Object("Instructions").ActiveSelf);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);

        host.Input.Press(Key.Escape);
        host.Frame();
        Assert.Equal("Quit Terralume AR?", host.Runtime.Dialogs.CurrentAlert?.Title);
    }

    [Fact]
    public void Off_the_phone_platform_the_back_key_does_nothing()
    {
        using var host = Menu();
        // Changed after the menu has started, so the menu has to look at the platform when the key
        // comes. The other back-key tests keep the double's default kind, under which the key is
        // handled.
        host.Device.Kind = PlatformKind.Desktop;
        host.Input.Press(Key.Escape);
        host.Frame();
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
        Assert.False(host.Runtime.HasQuit);
    }

    [Fact]
    public void Try_saves_every_page_of_the_library_then_shows_one_alert_a_little_after_the_progress_dialog()
    {
        using var assets = new PageAssets("Triceratops", "Stegosaurus", "Pteranodon");
        using var host = Menu(assets.Root);
        host.Send("Menu", "OnTry");
        Assert.True(host.Runtime.Dialogs.ProgressVisible);

        // Holds the game time at which the dialog was first seen down. The condition is checked
        // before each frame, so this time and alertAt are read at the same point of the frame and
        // can be subtracted.
        double? hiddenAt = null;
        host.FramesUntil(() =>
        {
            if (hiddenAt is null && !host.Runtime.Dialogs.ProgressVisible) hiddenAt = host.Runtime.Time.SinceStart;
            return host.Runtime.Dialogs.CurrentAlert is not null;
        });
        double alertAt = host.Runtime.Time.SinceStart;

        Assert.Equal(["Triceratops.png", "Stegosaurus.png", "Pteranodon.png"], host.Gallery.Entries.Select(e => e.FileName));
        Assert.All(host.Gallery.Entries, e => Assert.Equal("TerralumeAR", e.Album));
        // Checks the bytes of the middle page, so that contents mixed up between pages would show
        // even with the right file names.
        Assert.Equal(assets.Bytes("Stegosaurus"), host.Gallery.Entries[1].Bytes);
        Assert.NotNull(hiddenAt);
        // At 1/60 s a frame, only a gap of 18 frames (0.300 s) or 19 (0.317 s) fits; 17 (0.283 s)
        // is too short and 20 (0.333 s) too long.
        Assert.InRange(alertAt - hiddenAt!.Value, 0.29, 0.32);
        Assert.Equal(new Alert("Page saved", SamplePage, "Dismiss"), host.Runtime.Dialogs.CurrentAlert);
        host.Runtime.Dialogs.DismissAlert();
        // A further second without an alert shows that three pages did not queue three alerts.
        host.Seconds(1);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
    }

    [Fact]
    public void Try_without_pages_shows_the_progress_dialog_briefly_and_then_the_alert()
    {
        using var assets = new PageAssets();
        using var host = Menu(assets.Root);
        host.Send("Menu", "OnTry");
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        // These 30 frames have to cover both the brief dialog and the gap of about 0.3 s before
        // the alert.
        host.Seconds(0.5);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal("Page saved", host.Runtime.Dialogs.CurrentAlert?.Title);
        Assert.Equal(0, host.Gallery.Calls);
    }

    [Theory]
    [InlineData(GalleryProblem.Refused, "may not save pictures")]
    [InlineData(GalleryProblem.NoSpace, "no room left on the disk")]
    public void Try_refused_by_the_gallery_says_so_instead_of_claiming_the_pages_were_saved(GalleryProblem problem, string says)
    {
        // At least two pages are needed: with one, a single gallery call could not tell stopping
        // from carrying on.
        using var assets = new PageAssets("Triceratops", "Stegosaurus");
        using var host = Menu(assets.Root);
        host.Gallery.FailWith = problem;
        host.Send("Menu", "OnTry");
        host.Seconds(1);

        var alert = Assert.IsType<Alert>(host.Runtime.Dialogs.CurrentAlert);
        Assert.Equal("Error!", alert.Title);
        Assert.Contains(says, alert.Message);
        Assert.Equal("Dismiss", alert.Button);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal(1, host.Gallery.Calls);   // the first refusal ends the try: one alert, not one per page
        host.Runtime.Dialogs.DismissAlert();
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
    }

    /// <summary>
    /// HttpError is an answer with status 503. It counts as being connected, since a server did
    /// reply; only a request that fails without an answer brings the offline alert.
    /// </summary>
    public enum Probed { Offline, HttpError, Online }

    /// <summary>
    /// Once connected, a site handed over wins over the video page, no handover falls back to the
    /// video page, and with neither the panel opens. An empty site that was handed over opens
    /// nothing and does not fall back, even with a video page set.
    /// </summary>
    [Theory]
    [InlineData(Probed.Offline, "site", Video, null, false, true)]
    [InlineData(Probed.HttpError, "site", Video, Shop, false, false)]
    [InlineData(Probed.Online, "site", Video, Shop, false, false)]
    [InlineData(Probed.Online, null, Video, Video, false, false)]
    [InlineData(Probed.Online, null, null, null, true, false)]
    [InlineData(Probed.Online, "", Video, null, false, false)]
    public void Buy_checks_the_connection_then_opens_the_website_or_else_the_instructions(
        Probed probed, string? site, string? video, string? opened, bool panel, bool offlineAlert)
    {
        // "site" stands for the shop; null means the chooser handed nothing over.
        var probe = site is null ? null : $$"""{"setSite": true, "site": "{{(site == "site" ? Shop : site)}}"}""";
        using var host = Menu(probe: probe);
        host.BuildValues[BuildKeys.ConnectivityProbeUrl] = Probe;
        if (video is not null) host.BuildValues[BuildKeys.VideoPageUrl] = video;
        host.Web.Respond(Probe, probed switch
        {
            Probed.Offline => ScriptedResponse.Failure("connection failed: Name or service not known"),
            Probed.HttpError => ScriptedResponse.Http(503, "", "Service Unavailable"),
            _ => ScriptedResponse.Ok("<html></html>"),
        });

        host.Send("Menu", "OnBuy");
        // The web double answers at once unless told otherwise, so a few frames are enough for the
        // menu to act on the reply.
        host.Frames(3);

        // Only the probe goes through the web client; the website or video page is opened by the
        // device and shows up in OpenedUrls.
        Assert.Equal([Probe], host.Web.Requested);
        Assert.Equal(opened is null ? [] : [opened], host.Device.OpenedUrls);
        Assert.Equal(panel, host.Object("Instructions").ActiveSelf);
        if (offlineAlert) Assert.Equal(new Alert("Error!", "Please check your internet connection.", "Dismiss"), host.Runtime.Dialogs.CurrentAlert);
        else Assert.Null(host.Runtime.Dialogs.CurrentAlert);
    }

    [Fact]
    public void While_the_check_hangs_a_spinner_shows_and_more_presses_of_Buy_or_Get_send_no_second_request()
    {
        using var host = Menu();
        host.BuildValues[BuildKeys.ConnectivityProbeUrl] = Probe;
        // From here a request stays open until Pump is called, which is what makes the check hang.
        host.Web.CompleteImmediately = false;
        host.Send("Menu", "OnBuy");
        host.Seconds(1);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        host.Send("Menu", "OnBuy");   // "Get the book" shares the handler
        host.Seconds(1);
        Assert.Equal([Probe], host.Web.Requested);

        host.Web.Pump();   // unscripted: it fails as if offline
        host.Frames(2);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal("Error!", host.Runtime.Dialogs.CurrentAlert?.Title);
        host.Runtime.Dialogs.DismissAlert();
        host.Send("Menu", "OnBuy");   // answered: a new press asks again
        // No frame has run since the press, so the handler must send its request within the call
        // itself. The count is the first request plus this one; the press made during the wait
        // added none.
        Assert.Equal(2, host.Web.Requested.Count);
    }

    [Fact]
    public void Buy_without_a_probe_in_the_build_asks_the_default_probe_and_uses_the_texts_handed_over_before_the_first_frame()
    {
        using var host = Menu(probe: """{"setTexts": true}""");
        host.Send("Menu", "OnBuy");
        host.Frame();
        Assert.Equal([menuController.DefaultProbeUrl], host.Web.Requested);   // unscripted: it fails as if offline
        // The English defaults would stand here if the menu's own start step overwrote the texts
        // handed to it.
        Assert.Equal(new Alert("Chyba!", "Zkontrolujte připojení.", "Zavřít"), host.Runtime.Dialogs.CurrentAlert);
    }

    /// <summary>
    /// The ftp address is treated like a missing one: it is not opened, and the panel shows
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(Video, true)]
    [InlineData("ftp://video.test/how", false)]
    [InlineData(null, false)]
    public void How_logs_its_line_and_opens_the_video_page_or_else_the_instructions_panel(string? video, bool opensVideo)
    {
        using var host = Menu();
        if (video is not null) host.BuildValues[BuildKeys.VideoPageUrl] = video;
        host.Send("Menu", "OnHow");
        Assert.True(host.Log.Contains("Opening Instructions", LogKind.Info));
        Assert.Equal(opensVideo ? [Video] : [], host.Device.OpenedUrls);
        Assert.Equal(!opensVideo, host.Object("Instructions").ActiveSelf);

        // Sent in the video case too, where the panel was never opened and must simply stay
        // closed.
        host.Send("Menu", "OnHowDone");
        Assert.False(host.Object("Instructions").ActiveSelf);
    }
}
