/*
 * Drives the two settings bars, settingsController and settingsBarController, in a page built by
 * PageScene and checks what a press leads to. A test sends a handler's name to the "Settings"
 * object, moves the host's simulated time on by frames or seconds, then reads the dialogs,
 * gallery, mail, files or active scene. Theories run both bars where they agree; separate facts or
 * rows pin where they differ in timing, names or target scene. Doubles are set up before the
 * press, because the bar's routines start from it.
 */
using Terralume.Localisation;
using Terralume.Menus;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

/// <summary>Stands in for the viewer: notes when "OnScreenShot" arrives.</summary>
public sealed class ViewerProbe : Component
{
    /// <summary>
    /// One entry per call, in seconds of the runtime's clock, so an empty list means the viewer was
    /// not told and the first entry can be compared with other recorded moments.
    /// </summary>
    public readonly List<double> ToldAt = new();
    public void OnScreenShot() => ToldAt.Add(Time.SinceStart);
}

public sealed class SettingsBarTests
{
    /// <summary>
    /// Takes the expected wording from the catalogue itself, so rewording a text does not break the
    /// tests; showing the wrong key does.
    /// </summary>
    static string English(string key) => TextCatalogue.For(null).Text(TextCatalogue.English, key);

    /// <summary>
    /// Constants made with nameof can stand in InlineData, and they follow a rename of the
    /// component class whose name PageScene.Host is given.
    /// </summary>
    const string Scene = nameof(settingsController);
    const string Bar = nameof(settingsBarController);

    /// <summary>
    /// The bytes need not form a real picture: saving passes them on unread, and the tests compare
    /// them one by one.
    /// </summary>
    static void WriteSnapshot(MenuHost host, byte[]? bytes = null) => File.WriteAllBytes(host.SnapshotFile, bytes ?? [1, 2, 3, 4]);

    /// <summary>
    /// 5 March gives 05-03, so swapping day and month would show. In the third row 9:05:00 becomes
    /// 09.05.0: hour and minute are padded to two digits, the second is not.
    /// </summary>
    [Theory]
    [InlineData("TerralumeAR", 14, 7, 9, "TerralumeAR_05-03-19_14.07.9.png")]
    [InlineData("quillfen", 14, 7, 9, "quillfen_05-03-19_14.07.9.png")]
    [InlineData("quillfen", 9, 5, 0, "quillfen_05-03-19_09.05.0.png")]
    [InlineData("TerralumeAR", 23, 59, 59, "TerralumeAR_05-03-19_23.59.59.png")]
    public void Copies_are_named_day_month_year_hour_minute_and_seconds_without_a_leading_zero(string prefix, int h, int m, int s, string expected) =>
        Assert.Equal(expected, Snapshots.CopyName(prefix, new DateTime(2019, 3, 5, h, m, s)));

    [Theory]
    [InlineData(Scene, "TerralumeAR", "TerralumeAR_05-03-19_14.07.9.png")]
    [InlineData(Bar, "quillfen", "quillfen_05-03-19_14.07.9.png")]
    public void Save_copies_the_snapshot_file_left_by_an_earlier_run_under_the_wall_clock_name(string bar, string album, string name)
    {
        using var host = PageScene.Host(bar);
        WriteSnapshot(host, [9, 8, 7]);
        host.Send("Settings", "OnDisk");
        // The dialog must still be down at 0.9 s and up at 1.1 s; by 2.2 s the copy is stored and
        // the dialog is gone. Other tests wait 2.5 s for a whole save.
        host.Seconds(0.9);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        host.Seconds(0.2);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        host.Seconds(1.1);

        var saved = Assert.Single(host.Gallery.Entries);
        Assert.Equal((album, name), (saved.Album, saved.FileName));
        Assert.Equal([9, 8, 7], saved.Bytes);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
    }

    [Theory]
    [InlineData(Scene)]
    [InlineData(Bar)]
    public void Two_saves_in_the_same_second_keep_both_pictures_but_the_same_picture_once(string bar)
    {
        using var host = PageScene.Host(bar);
        WriteSnapshot(host, [1, 2, 3]);
        host.Send("Settings", "OnDisk");
        host.Seconds(2.5);
        host.Send("Settings", "OnDisk");   // the same picture again: nothing new
        host.Seconds(2.5);
        // New bytes under a name already taken. The wall clock has to stand still while
        // host.Seconds runs, or the names would differ by their time and no clash would arise.
        WriteSnapshot(host, [4, 5, 6]);
        host.Send("Settings", "OnDisk");
        host.Seconds(2.5);

        var names = host.Gallery.Entries.Select(e => e.FileName).ToList();
        Assert.Equal(2, names.Count);
        Assert.Equal(2, names.Distinct().Count());
        // Cutting the four characters of ".png" leaves the stem, such as
        // TerralumeAR_05-03-19_14.07.9; the second name must begin with it and add something of
        // its own before the extension.
        Assert.StartsWith(names[0][..^4], names[1]);
        Assert.Equal(3, host.Runtime.Dialogs.CurrentNotice?.Number);   // each save still says where the picture is
    }

    /// <summary>
    /// NoSnapshot is staged by leaving the file out; the other two write it and make the gallery
    /// fail, so the save gets as far as the gallery.
    /// </summary>
    public enum Trouble { NoSnapshot, Refused, DiskFull }

    [Theory]
    [InlineData(Scene, Trouble.NoSnapshot, TextKeys.NoSnapshot)]
    [InlineData(Bar, Trouble.NoSnapshot, TextKeys.NoSnapshot)]
    [InlineData(Scene, Trouble.Refused, TextKeys.StorageRefused)]
    [InlineData(Bar, Trouble.Refused, TextKeys.StorageRefused)]
    [InlineData(Scene, Trouble.DiskFull, TextKeys.DiskFull)]
    [InlineData(Bar, Trouble.DiskFull, TextKeys.DiskFull)]
    public void A_save_that_cannot_happen_takes_the_progress_dialog_down_and_says_why(string bar, Trouble trouble, string saysKey)
    {
        using var host = PageScene.Host(bar);
        if (trouble != Trouble.NoSnapshot) WriteSnapshot(host);
        if (trouble == Trouble.Refused) host.Gallery.FailWith = GalleryProblem.Refused;
        if (trouble == Trouble.DiskFull) host.Gallery.FailWith = GalleryProblem.NoSpace;
        host.Send("Settings", "OnDisk");
        host.Seconds(2.5);

        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        var alert = Assert.IsType<Alert>(host.Runtime.Dialogs.CurrentAlert);
        Assert.Equal(English(saysKey), alert.Message);
        Assert.Empty(host.Gallery.Entries);
        // The gallery's own words (a path, a system message) are for the log, not for the child.
        if (trouble == Trouble.Refused) Assert.Contains(host.Log.Errors, e => e.Contains("The gallery failed"));
        // A missing file is noticed before the gallery is asked, hence no call at all, not merely
        // no entry.
        if (trouble == Trouble.NoSnapshot) Assert.Equal(0, host.Gallery.Calls);
    }

    [Theory]
    [InlineData(Scene)]
    [InlineData(Bar)]
    public void Email_attaches_the_snapshot_file_with_the_scene_subject_and_HTML_body(string bar)
    {
        using var host = PageScene.Host(bar);
        WriteSnapshot(host);
        host.Send("Settings", "OnEmail");
        Assert.Empty(host.Mail.Mails);   // after a tenth of a second
        host.Seconds(0.15);
        var mail = Assert.Single(host.Mail.Mails);
        // The attachment is the snapshot file itself, not a gallery copy, so mailing does not
        // depend on an earlier save.
        Assert.Equal(new OutgoingMail("", PageScene.Subject, PageScene.Body, true, host.SnapshotFile), mail);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
    }

    /// <summary>
    /// Each row holds the mail program's answer, the alert's title and a text its message must
    /// contain. A null answer stands for a page without a snapshot, where no mail is handed over.
    /// </summary>
    public static TheoryData<MailResult?, string?, string?> MailAnswers => new()
    {
        { null, BuiltInTexts.English.Error, English(TextKeys.NoSnapshot) },
        { MailResult.Draft("/pics/TerralumeAR/mail.eml", "saved as /pics/TerralumeAR/mail.eml"), English(TextKeys.MailSavedTitle), "/pics/TerralumeAR/mail.eml" },
        { MailResult.Failed("no room"), BuiltInTexts.English.Error, English(TextKeys.MailFailed) },
    };

    [Theory]
    [MemberData(nameof(MailAnswers))]
    public void Email_tells_the_user_where_a_draft_went_and_why_nothing_could_be_sent(MailResult? answer, string? title, string? says)
    {
        using var host = PageScene.Host(Scene);
        if (answer is not null)
        {
            WriteSnapshot(host);
            host.Mail.Answer = answer;
            // Holding the answer keeps the mail pending past the press, so the test can see that
            // no alert comes early; one frame after Release the alert must be up.
            host.Mail.HoldAnswers = true;
        }
        host.Send("Settings", "OnEmail");
        host.Seconds(0.5);
        if (answer is not null)
        {
            Assert.Null(host.Runtime.Dialogs.CurrentAlert);   // the routine waits for the mail program
            host.Mail.Release();
            host.Frame();
        }
        else Assert.Empty(host.Mail.Mails);
        var alert = Assert.IsType<Alert>(host.Runtime.Dialogs.CurrentAlert);
        Assert.Equal(title, alert.Title);
        Assert.Contains(says!, alert.Message);
    }

    [Fact]
    public void The_snapshot_is_the_frame_without_widgets_and_the_viewer_is_told_once_it_is_written()
    {
        using var host = PageScene.Host(Scene);
        var canvas = host.Component<UiCanvas>("Canvas");
        var camera = host.Component<UiCamera>("UICamera");
        var picture = new Picture(3, 1, [10, 20, 30, 40, 50, 60, 70, 80, 90]);
        bool? widgetsAtCapture = null;
        // Runs at the very moment the screen is read, so it records whether the widgets were shown
        // in the captured frame and not merely around it.
        host.ScreenPicture = () => { widgetsAtCapture = canvas.IsShown; return picture; };

        host.Send("Settings", "OnSnapShotSender");
        Assert.False(canvas.IsShown);
        bool cameraOffWhenWritten = false;
        host.FramesUntil(() =>
        {
            // Latches once a frame is seen with the file present and the UI camera off. Checking
            // after the loop would be too late, since the widgets are back by then.
            if (File.Exists(host.SnapshotFile) && !cameraOffWhenWritten) cameraOffWhenWritten = !camera.Enabled;
            return host.Log.Contains("texture added");
        });

        Assert.Equal(1, host.Screen.Reads);
        Assert.False(widgetsAtCapture);
        Assert.True(cameraOffWhenWritten);
        Assert.True(canvas.IsShown);
        Assert.Equal(picture.EncodePng(), File.ReadAllBytes(host.SnapshotFile));
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
    }

    [Fact]
    public void The_scene_wired_bar_reads_the_next_frame_drawn_and_tells_the_viewer_three_frames_later()
    {
        using var host = PageScene.Host(Scene, viewer: nameof(ViewerProbe));
        long? readFrame = null;
        host.ScreenPicture = () => { readFrame = host.Runtime.Time.Frame; return new Picture(1, 1, [1, 2, 3]); };
        var probe = host.Component<ViewerProbe>("Viewer");
        // With the press at frame 10, the read falls in frame 11 and the viewer is told in frame
        // 14, so the three frames 11 to 13 must pass without a call.
        long next = host.Runtime.Time.Frame + 1;
        host.Send("Settings", "OnSnapShotSender");
        host.Frames(3);
        Assert.Equal(next, readFrame);
        Assert.Empty(probe.ToldAt);
        host.Frame();
        Assert.Single(probe.ToldAt);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);   // the viewer takes it down
    }

    [Fact]
    public void The_finding_bar_captures_half_a_second_after_the_press_and_keeps_the_widgets_off_until_after_the_capture()
    {
        using var host = PageScene.Host(Bar, viewer: nameof(ViewerProbe));
        var canvas = host.Component<UiCanvas>("Canvas");
        // -1 means "not yet". The canvas must already be hidden at the first check below, or
        // widgetsBackAt would come before readAt and its range would fail.
        double pressedAt = host.Runtime.Time.SinceStart, readAt = -1, widgetsBackAt = -1;
        host.ScreenPicture = () => { readAt = host.Runtime.Time.SinceStart; return new Picture(1, 1, [1, 2, 3]); };
        host.Send("Settings", "OnSnapShotSender");
        var probe = host.Component<ViewerProbe>("Viewer");
        host.FramesUntil(() =>
        {
            if (widgetsBackAt < 0 && canvas.IsShown) widgetsBackAt = host.Runtime.Time.SinceStart;
            return probe.ToldAt.Count > 0;
        });

        // The steps follow one another: 0.5 s to the read, 0.8 s more to the widgets, 3 s more to
        // the viewer, about 4.3 s in all. The 0.05 s of slack is for waits that end on a whole
        // frame.
        Assert.InRange(readAt - pressedAt, 0.5, 0.55);
        Assert.InRange(widgetsBackAt - readAt, 0.8, 0.85);
        Assert.InRange(probe.ToldAt[0] - widgetsBackAt, 3.0, 3.05);
        Assert.True(File.Exists(host.SnapshotFile));
    }

    [Theory]
    [InlineData(Scene, false, TextKeys.NoUiCamera)]
    [InlineData(Bar, false, TextKeys.NoUiCamera)]
    [InlineData(Scene, true, TextKeys.NoScreen)]
    [InlineData(Bar, true, TextKeys.NoScreen)]
    public void A_snapshot_that_cannot_be_taken_leaves_no_progress_dialog_and_tells_the_user(string bar, bool uiCamera, string saysKey)
    {
        using var host = PageScene.Host(bar, uiCamera, viewer: nameof(ViewerProbe));
        // Set for the rows without a UI camera too: those must still report the camera, so its
        // absence takes precedence over the missing picture.
        host.ScreenPicture = () => null;
        host.Send("Settings", "OnSnapShotSender");
        // Longer than the finding bar's 4.3 s sequence, so a notification sent in spite of the
        // failure would have arrived by now.
        host.Seconds(5);

        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal(English(saysKey), host.Runtime.Dialogs.CurrentAlert?.Message);
        Assert.Empty(host.Component<ViewerProbe>("Viewer").ToldAt);
        Assert.False(File.Exists(host.SnapshotFile));
        // A capture that fails after switching the camera off must switch it on again, or the page
        // would be left without widgets.
        if (uiCamera) Assert.True(host.Component<UiCamera>("UICamera").Enabled);
    }

    /// <summary>
    /// The names cross over: on settingsBarController OnHome is what the fade calls at its end,
    /// while the button sends OnHomeMain.
    /// </summary>
    [Theory]
    [InlineData(Scene, "OnHome", "GoHome")]
    [InlineData(Bar, "OnHomeMain", "OnHome")]
    public void Home_fades_to_black_and_goes_to_the_main_menu_when_the_fade_has_ended(string bar, string handler, string notification)
    {
        using var host = PageScene.Host(bar);
        var fader = host.Component<AlphaTween>("Fader");
        host.Send("Settings", handler);
        Assert.Same(host.Object("Settings"), fader.onFinished);
        Assert.Equal(notification, fader.onFinishedOperation);
        // The fade must still be running after 25 frames and the menu must be active within ten
        // more, which catches both a skipped and a stuck fade.
        host.Frames(25);
        Assert.False(host.Runtime.IsLoadingScene);

        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 10);
    }

    [Fact]
    public void The_scene_wired_bar_goes_home_once_on_the_back_key_however_long_it_is_held()
    {
        using var host = PageScene.Host(Scene);
        var fader = host.Component<AlphaTween>("Fader");
        int ends = 0;
        fader.Finished += _ => ends++;
        // Without a Release the key stays down for the rest of the test.
        host.Input.Press(Key.Escape);
        host.Frame();
        Assert.True(fader.IsPlaying);
        // Held for the whole fade: a handler that restarted the fade each frame would never let it end.
        host.FramesUntil(() => host.Runtime.ActiveSceneName == "mainMenu", 40);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_finding_bar_loads_the_menu_scene_at_once_on_the_back_key_behind_the_progress_dialog()
    {
        using var host = PageScene.Host(Bar);
        host.Input.Press(Key.Escape);
        host.Frame();
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        Assert.False(host.Component<AlphaTween>("Fader").IsPlaying);
        // The load takes effect a frame after the key is seen, which is why the dialog can be
        // checked in between. The target is "menu", not the "mainMenu" that the home button leads
        // to.
        host.Frame();
        Assert.Equal("menu", host.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData(Scene, "Other")]
    [InlineData(Bar, "Page")]
    public void Reset_reloads_the_scene_current_at_the_press_or_the_one_recorded_at_the_start(string bar, string reloaded)
    {
        using var host = PageScene.Host(bar);
        // The bar outlives its scene here, so "current now" and "current at the start" differ.
        var settings = host.Object("Settings");
        // Must come before the next scene starts, or the bar would go with its page and nothing
        // could receive OnReset. With "Page" left for "Other", settingsController reloads "Other"
        // and settingsBarController reloads "Page".
        host.Runtime.KeepAcrossScenes(settings);
        host.Start("Other");
        host.Runtime.Enter(() => settings.SendMessage("OnReset"));
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        host.Frame();
        Assert.Equal(reloaded, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void After_reset_the_page_starts_afresh_and_its_bar_takes_the_progress_dialog_down()
    {
        using var host = PageScene.Host(Scene);
        var before = host.Component<settingsController>("Settings");
        host.Send("Settings", "OnReset");
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        host.Frame();
        Assert.Equal("Page", host.Runtime.ActiveSceneName);
        // The scene is called "Page" before and after, so only a different component instance
        // proves that it was loaded again.
        Assert.NotSame(before, host.Component<settingsController>("Settings"));
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
    }
}
