using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// What the two settings bars share: the mail's subject and text the scene sets, the mail button, leaving through
/// the fader, opening a scene at once behind the progress dialog, the phone's back key, and handing a written snapshot to
/// the viewer. Each bar keeps its own waits and its own way of saving. Scene files set the fields by name, so their
/// names are the bars' own.
/// </summary>
public abstract class SettingsBar : Component
{
    public string emailTitle = "";
    public string emailMessage = "";

    public void OnEmail() => StartRoutine(SnapshotMail.Send(this, emailTitle, emailMessage), "OnEmailClicked");

    /// <summary>Whether the back key (Escape) is down on a phone; elsewhere it never is.</summary>
    protected bool BackKeyDown
    {
        get
        {
            var services = Runtime.Services;
            return services.Device.Kind == PlatformKind.Handheld && services.Input.IsDown(Key.Escape);
        }
    }

    /// <summary>
    /// Fades to black, and the fader's end calls <paramref name="leave"/> (a public operation of this bar, by its
    /// name); without a fader in the scene it is called at once, so the bar leaves without the fade rather than not
    /// at all.
    /// </summary>
    protected void FadeThen(AlphaTween? fader, Action leave)
    {
        if (fader is null)
        {
            leave();
            return;
        }
        fader.onFinished = Object;
        fader.onFinishedOperation = leave.Method.Name;
        fader.PlayReverse();
    }

    /// <summary>Opens <paramref name="scene"/> at once, behind the progress dialog that its start takes down.</summary>
    protected void OpenAtOnce(string scene)
    {
        Runtime.Dialogs.ShowProgress("", "");
        Runtime.LoadScene(scene);
    }

    /// <summary>
    /// The snapshot is written: the viewer shows it and takes the progress dialog down; without a viewer nobody would,
    /// so the bar does.
    /// </summary>
    protected void ShowInViewer(SceneObject? viewer)
    {
        if (viewer is null || viewer.IsDestroyed) Runtime.Dialogs.HideProgress();
        else viewer.SendMessage("OnScreenShot");
    }
}
