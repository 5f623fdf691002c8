using Terralume.Localisation;
using Terralume.Frame;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Menus;

/// <summary>
/// The settings bar that finds its own objects before its first frame: the fader (tag "fader"), the UI camera (tag
/// "UICamera"), the viewer (tag "snapshot"), and the scene's name for reset. Home fades, then loads the main menu at
/// once; the back key loads the "menu" scene at once on every frame it is down. Save writes into the phone's shared
/// folder "/sdcard/quillfen/" through the gallery, which on a desktop keeps that folder inside the pictures folder.
///
/// As in <see cref="settingsController"/>, the progress dialog goes up only once the frame without widgets has been
/// read, because the desktop draws the dialog into the frame.
/// </summary>
public sealed class settingsBarController : SettingsBar
{
    public AlphaTween? fadeToBlack;
    string sceneToReset = "";
    SceneObject? myImage;
    UiCamera? UICamera;
    string filename = "";

    protected override void OnFirstFrame()
    {
        fadeToBlack = Runtime.FindWithTag(Snapshots.FaderTag)?.GetComponent<AlphaTween>();
        sceneToReset = Runtime.ActiveSceneName;
        UICamera = Runtime.FindWithTag(Snapshots.UiCameraTag)?.GetComponent<UiCamera>();
        myImage = Runtime.FindWithTag(Snapshots.ViewerTag);
    }

    protected override void OnStep()
    {
        if (!BackKeyDown(myImage)) return;
        // "menu" forwards to the main menu, which takes the progress dialog down when it starts.
        OpenAtOnce(SceneNames.Menu);
    }

    public void OnHomeMain()
    {
        Work.CancelSnapshot();
        FadeThen(fadeToBlack, OnHome);
    }

    public void OnHome() => Runtime.LoadScene(SceneNames.MainMenu);

    public void OnReset()
    {
        Work.CancelSnapshot();
        OpenAtOnce(sceneToReset);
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
        yield return Wait.Seconds(0.5f);
        yield return Wait.EndOfFrame;   // the capture: the frame just drawn, without widgets

        var picture = Runtime.Services.Screen.ReadFrame();
        Runtime.Dialogs.ShowProgress("", "", blocksInput: false);
        var problem = picture is null ? MenuTexts.NoScreen(Runtime) : Snapshots.Write(Runtime, picture.EncodePng());
        picture = null;
        yield return Wait.Seconds(0.8f);

        camera.Enabled = true;
        if (problem is not null)
        {
            Snapshots.Tell(Runtime, problem);
            yield break;
        }
        yield return Wait.Seconds(3f);

        ShowInViewer(myImage);
    }

    IEnumerator<Wait?> OnDiskClicked()
    {
        yield return Wait.Seconds(1f);
        Runtime.Dialogs.ShowProgress("", "", blocksInput: false);
        yield return Wait.Seconds(1f);

        filename = Snapshots.CopyName(Snapshots.SharedPrefix, Snapshots.LocalNow(Runtime));
        if (Snapshots.ReadForSaving(Runtime) is not { } bytes) yield break;

        // On the phone the file is written and then announced to the gallery; the desktop gallery does both.
        var result = Runtime.Services.Gallery.SaveToSharedFolder(Snapshots.SharedFolder, filename, bytes);
        yield return Wait.NextFrame;

        if (result.Saved)
        {
            Runtime.Dialogs.HideProgress();
            Runtime.Dialogs.ShowNotice(Words.For(Runtime).Format(TextKeys.SnapshotSavedTo, ("album", Snapshots.SharedPrefix)));
        }
        else Snapshots.Tell(Runtime, Snapshots.Reason(Runtime, result));
    }
}
