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

    BarWork? _work;

    /// <summary>The snapshot and mail under way, which the bar's buttons stop or keep from starting twice.</summary>
    private protected BarWork Work => _work ??= new BarWork(this);

    public void OnEmail() => Work.StartMail(SnapshotMail.Send(this, emailTitle, emailMessage));

    bool _viewerTookBackKey;

    /// <summary>
    /// Whether the back key (Escape, or Backspace) is down on a phone and meant for the bar; elsewhere it never is.
    /// While the snapshot viewer is open the back key closes the viewer instead, and that press, however long it is
    /// held, does not go on to leave the page.
    /// </summary>
    protected bool BackKeyDown(SceneObject? viewer)
    {
        if (_viewerTookBackKey)
        {
            if (Frame.BackKey.IsDown(Runtime)) return false;
            _viewerTookBackKey = false;
        }
        if (Frame.BackKey.WentDown(Runtime) && viewer is { IsDestroyed: false } && viewer.GetComponent<snapShotLoader>() is { IsOpen: true } shown)
        {
            shown.OnClose();
            _viewerTookBackKey = true;
            return false;
        }
        return Frame.BackKey.IsDown(Runtime);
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
