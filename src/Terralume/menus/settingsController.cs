using Terralume.Localisation;
using Terralume.Frame;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// The settings bar whose objects the scene hands it: home (fade, then the main menu in the background), reset (the
/// scene current at the press, at once), snapshot, save into the gallery album "TerralumeAR", e-mail. The back key leads
/// home once per scene. Before its first frame it takes down the progress dialog the scene change left up.
///
/// The snapshot is the frame drawn with the UI camera off, so it shows no widgets. The desktop draws its progress
/// dialog into the frame, unlike a phone's native one, so the dialog goes up right after the frame has been read.
/// </summary>
public sealed class settingsController : SettingsBar
{
    public AlphaTween? fader;
    public UiCamera? UICamera;
    public SceneObject? myImage;
    bool isEscaped;

    protected override void OnFirstFrame() => Runtime.Dialogs.HideProgress();

    protected override void OnStep()
    {
        if (isEscaped || !BackKeyDown(myImage)) return;
        isEscaped = true;
        OnHome();
    }

    public void OnHome()
    {
        Work.CancelSnapshot();
        FadeThen(fader, GoHome);
    }

    public void GoHome() => Runtime.LoadSceneInBackground(SceneNames.MainMenu);

    public void OnReset()
    {
        Work.CancelSnapshot();
        OpenAtOnce(Runtime.ActiveSceneName);
    }

    public void OnSnapShotSender() => Work.StartSnapshot(OnSnapShot(), UICamera);

    public void OnDisk()
    {
        Work.CancelSnapshot();
        StartRoutine(OnDiskClicked(), nameof(OnDiskClicked));
    }

    IEnumerator<Wait?> OnSnapShot()
    {
        if (Snapshots.HideWidgets(Runtime, UICamera) is not { } camera) yield break;
        yield return Wait.EndOfFrame;   // this frame is drawn without widgets

        var picture = Runtime.Services.Screen.ReadFrame();
        Runtime.Dialogs.ShowProgress("", "", blocksInput: false);
        if (picture is null)
        {
            camera.Enabled = true;
            Snapshots.Tell(Runtime, MenuTexts.NoScreen(Runtime));
            yield break;
        }
        yield return Wait.EndOfFrame;

        var problem = Snapshots.Write(Runtime, picture.EncodePng());
        picture = null;
        yield return Wait.EndOfFrame;

        camera.Enabled = true;
        if (problem is not null)
        {
            Snapshots.Tell(Runtime, problem);
            yield break;
        }
        yield return Wait.EndOfFrame;

        ShowInViewer(myImage);
    }

    IEnumerator<Wait?> OnDiskClicked()
    {
        yield return Wait.Seconds(1f);
        Runtime.Dialogs.ShowProgress("", "", blocksInput: false);
        yield return Wait.Seconds(1f);
        var name = Snapshots.CopyName(Snapshots.Album, Snapshots.LocalNow(Runtime));
        if (Snapshots.ReadForSaving(Runtime) is not { } picture) yield break;
        var result = Runtime.Services.Gallery.SaveImage(Snapshots.Album, name, picture);
        Runtime.Dialogs.HideProgress();
        if (result.Saved) Runtime.Dialogs.ShowNotice(Words.For(Runtime).Format(TextKeys.SnapshotSavedTo, ("album", Snapshots.Album)));
        else Snapshots.Tell(Runtime, Snapshots.Reason(Runtime, result));
    }
}
