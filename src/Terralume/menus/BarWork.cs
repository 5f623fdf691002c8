using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// What a settings bar has under way: the snapshot (with the UI camera it switched off) and the mail. The bar's
/// buttons always act: any of them stops a snapshot still running, puts the widgets back and takes its spinner down;
/// a press of Snapshot or E-mail while the same work runs is ignored, so one press gives one picture or one mail.
/// </summary>
sealed class BarWork(Component bar)
{
    Routine? _snapshot, _mail;
    UiCamera? _camera;

    public bool SnapshotRunning => _snapshot is { IsDone: false };
    public bool MailRunning => _mail is { IsDone: false };

    public void StartSnapshot(IEnumerator<Wait?> steps, UiCamera? camera)
    {
        if (SnapshotRunning) return;
        _camera = camera;
        _snapshot = bar.StartRoutine(steps, "OnSnapShot");
    }

    public void StartMail(IEnumerator<Wait?> steps)
    {
        if (MailRunning) return;
        CancelSnapshot();
        _mail = bar.StartRoutine(steps, "OnEmailClicked");
    }

    /// <summary>Stops a snapshot under way, cleanly: widgets back on, no spinner left.</summary>
    public void CancelSnapshot()
    {
        if (!SnapshotRunning) return;
        _snapshot!.Stop();
        _snapshot = null;
        if (_camera is { } camera && !camera.Object.IsDestroyed) camera.Enabled = true;
        bar.Runtime.Dialogs.HideProgress();
    }
}
