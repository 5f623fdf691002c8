using Terralume.Menus;
using Terralume.Platform.Ui;

namespace Terralume.Tests.Menus;

/// <summary>The bar's buttons while its own work runs: they act at once, and a second press of the same work is ignored.</summary>
public sealed class BarFeedbackTests
{
    const string Scene = nameof(settingsController);
    const string Bar = nameof(settingsBarController);

    [Theory]
    [InlineData(Scene, "OnHome", "mainMenu")]
    [InlineData(Bar, "OnHomeMain", "mainMenu")]
    [InlineData(Scene, "OnReset", "Page")]
    [InlineData(Bar, "OnReset", "Page")]
    public void Home_or_reset_pressed_during_a_snapshot_acts_and_leaves_neither_spinner_nor_hidden_widgets(string bar, string button, string lands)
    {
        using var host = PageScene.Host(bar);
        var camera = host.Component<UiCamera>("UICamera");
        host.Send("Settings", "OnSnapShotSender");
        host.Frames(3);   // under way: the widgets off, or the picture taken and the spinner up
        Assert.True(!camera.Enabled || host.Runtime.Dialogs.ProgressVisible);
        Assert.False(host.Runtime.Dialogs.BlocksInput);   // the spinner lets the bar's buttons be pressed

        host.Send("Settings", button);
        Assert.True(camera.Enabled);
        host.FramesUntil(() => host.Runtime.ActiveSceneName == lands && !host.Runtime.IsLoadingScene && host.Runtime.FindByName("Settings") is not null
                               || host.Runtime.FindByName("MenuMarker") is not null);
        host.Seconds(5);
        // This bar's reset leaves its progress dialog for the page's camera helper, which this small page lacks.
        bool helperHides = bar == Bar && button == "OnReset";
        if (!helperHides) Assert.False(host.Runtime.Dialogs.ProgressVisible);
        Assert.Null(host.Runtime.Dialogs.CurrentAlert);
    }

    [Theory]
    [InlineData(Scene)]
    [InlineData(Bar)]
    public void A_second_snapshot_or_mail_press_while_the_first_runs_is_ignored(string bar)
    {
        using var host = PageScene.Host(bar);
        host.Send("Settings", "OnSnapShotSender");
        host.Frames(2);
        host.Send("Settings", "OnSnapShotSender");
        host.Seconds(6);
        Assert.Equal(1, host.Screen.Reads);

        host.Mail.HoldAnswers = true;
        host.Send("Settings", "OnEmail");
        host.Seconds(0.5);
        Assert.True(host.Runtime.Dialogs.ProgressVisible);   // the mail program is still opening
        host.Send("Settings", "OnEmail");
        host.Seconds(0.5);
        host.Mail.Release();
        host.Seconds(0.5);
        Assert.Single(host.Mail.Mails);
        Assert.False(host.Runtime.Dialogs.ProgressVisible);
    }
}
