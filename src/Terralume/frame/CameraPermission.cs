using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Frame;

/// <summary>
/// The camera gate. A stored "yes" lets the chain through at once; otherwise it asks, waits a second,
/// stores whatever answer it finds then, and moves on regardless.
/// </summary>
public sealed class CameraPermission : Component
{
    public string nextScene = "";

    protected override void OnFirstFrame()
    {
        Runtime.Dialogs.SetTheme(3);
        if (StoredBool.GetBool(StoredKeys.CameraPermission))
        {
            Runtime.LoadScene(nextScene);
            return;
        }
        StartRoutine(CheckForCameraPermission(), nameof(CheckForCameraPermission));
    }

    IEnumerator<Wait?> CheckForCameraPermission()
    {
        var permissions = Runtime.Services.Permissions;
        if (!permissions.IsGranted(PermissionNames.Camera)) permissions.Ask(PermissionNames.Camera);
        yield return Wait.Seconds(1f);
        bool granted = permissions.IsGranted(PermissionNames.Camera);
        StoredBool.SetBool(StoredKeys.AllowCamera, granted);
        StoredBool.SetBool(StoredKeys.CameraPermission, granted);
        Runtime.LoadScene(nextScene);
    }
}
