/*
 * Checks the viewer that loads the snapshot file, shows it in a sliding window and closes again.
 * OnScreenShot sent to the "Viewer" object starts it; it retries while the file cannot be read,
 * then sets the picture, moves the window and takes down the progress dialog the bar left open.
 * The tests follow this through log lines, frame numbers and the window's tween, and cover giving
 * up and the back key shared with the bar.
 */
using Terralume.Localisation;
using Terralume.Menus;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

public sealed class SnapshotViewerTests
{
    /// <summary>
    /// The progress dialog is opened by hand because no bar was pressed here; without it, the
    /// checks that the viewer takes it down would prove nothing. The caller disposes the host.
    /// </summary>
    static MenuHost Viewer()
    {
        var host = PageScene.Host(nameof(settingsController));
        host.Runtime.Dialogs.ShowProgress("", "");   // as the bar leaves it
        return host;
    }

    [Fact]
    public void A_file_readable_only_after_the_first_try_is_shown_after_the_next_one()
    {
        using var host = Viewer();
        host.Send("Viewer", "OnScreenShot");
        host.FramesUntil(() => host.Log.Contains("texture not loaded"));
        Assert.True(host.Runtime.Dialogs.ProgressVisible);
        // Written only after the first failure is logged, so the success that follows must come
        // from a retry.
        File.WriteAllBytes(host.SnapshotFile, [7, 7, 7]);
        host.FramesUntil(() => host.Log.Contains("texture added"));

        var lines = host.Log.Lines.Select(l => l.Text).Where(t => t.Contains("texture")).ToList();
        Assert.Single(lines, t => t.EndsWith(" texture not loaded"));
        Assert.Equal("texture added", lines[^1]);
        Assert.StartsWith("file not found", lines[0]);
        // The widget refers to the picture by key, so both sides are checked: the bytes stored
        // under ImageKey and the key set on the widget.
        Assert.True(host.Ui.Images.TryGet(Snapshots.ImageKey, out var image));
        Assert.Equal([7, 7, 7], image.Encoded);
        Assert.Equal(Snapshots.ImageKey, host.Component<TextureWidget>("Picture").imageKey);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
    }

    [Fact]
    public void The_picture_is_set_a_frame_before_the_window_moves_and_the_dialog_goes_with_the_window()
    {
        using var host = Viewer();
        File.WriteAllBytes(host.SnapshotFile, [1]);
        var picture = host.Component<TextureWidget>("Picture");
        var window = host.Component<PositionTween>("Window");
        // Each holds the first frame in which its change was seen, -1 until then. If the picture
        // came in frame 20, window and dialog must both follow in 21.
        long pictureAt = -1, windowAt = -1, dialogGoneAt = -1;
        host.Send("Viewer", "OnScreenShot");
        host.FramesUntil(() =>
        {
            long f = host.Runtime.Time.Frame;
            if (pictureAt < 0 && picture.imageKey.Length > 0) pictureAt = f;
            if (windowAt < 0 && window.IsPlaying) windowAt = f;
            if (dialogGoneAt < 0 && !host.Runtime.Dialogs.ProgressVisible) dialogGoneAt = f;
            return windowAt >= 0;
        });
        Assert.Equal(pictureAt + 1, windowAt);
        Assert.Equal(windowAt, dialogGoneAt);
        Assert.True(window.PlayingForward);

        host.Seconds(1);
        // Open, it covers the view: the window draws no key strip over it, until it has gone.
        Assert.True(TerralumeApp.ViewerOpen(host.Runtime));
        host.Send("Viewer", "OnClose");
        Assert.False(window.PlayingForward);
        host.Seconds(1);
        // 800 is the height of the closed window, reached when its tween has run backwards.
        Assert.Equal(800, host.Object("Window").Transform.LocalPosition.Y, 3);
        Assert.False(TerralumeApp.ViewerOpen(host.Runtime));
    }

    [Fact]
    public void A_file_that_never_becomes_readable_is_tried_a_few_times_then_the_user_is_told()
    {
        using var host = Viewer();
        host.Send("Viewer", "OnScreenShot");
        // Allows up to 0.6 s for each try and a second to spare, so the wait grows with
        // MaxAttempts.
        host.Seconds(snapShotLoader.MaxAttempts * 0.6 + 1);

        int NotLoaded() => host.Log.Lines.Count(l => l.Text.EndsWith(" texture not loaded"));
        Assert.Equal(snapShotLoader.MaxAttempts, NotLoaded());
        Assert.True(host.Log.Contains("gave up", LogKind.Error));
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Equal(TextCatalogue.For(null).Text(TextCatalogue.English, TextKeys.NotShown), host.Runtime.Dialogs.CurrentAlert?.Message);
        // More time must add no failed try: the viewer has stopped, not just paused.
        host.Seconds(3);
        Assert.Equal(snapShotLoader.MaxAttempts, NotLoaded());
    }

    [Theory]
    [InlineData(nameof(settingsController))]
    [InlineData(nameof(settingsBarController))]
    public void The_back_key_closes_an_open_viewer_and_stays_on_the_page_however_long_it_is_held_then_leaves_on_the_next_press(string bar)
    {
        using var host = PageScene.Host(bar);
        File.WriteAllBytes(host.SnapshotFile, [1]);
        var window = host.Component<PositionTween>("Window");
        host.Send("Viewer", "OnScreenShot");
        host.FramesUntil(() => window.IsPlaying);
        // Lets the window finish opening, so that the key meets an open viewer.
        host.Seconds(1);

        host.Input.Press(Key.Escape);
        host.Seconds(1);
        Assert.False(window.PlayingForward);
        Assert.Equal(800, host.Object("Window").Transform.LocalPosition.Y, 3);
        Assert.Equal("Page", host.Runtime.ActiveSceneName);
        // The finding bar raises this dialog as soon as it leaves on the back key, so its absence
        // shows that the held key did not reach the bar as well.
        Assert.False(host.Runtime.Dialogs.ProgressVisible);

        // A frame with the key up makes the next press a new one. Backspace serves as a back key
        // too, and 60 frames leave room for the fade of the scene-wired bar.
        host.Input.Release(Key.Escape);
        host.Frame();
        host.Input.Press(Key.Backspace);
        host.FramesUntil(() => host.Runtime.ActiveSceneName is "mainMenu" or "menu", 60);
    }
}
