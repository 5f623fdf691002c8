/*
 * Asks for write access to external storage when the scene starts and opens nextScene whatever the
 * answer, with a stored 1 skipping both the question and the wait.
 */
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Frame;

/// <summary>The storage gate: only a stored 1 skips it. It stores plain integers, not through <see cref="StoredBool"/>.</summary>
public sealed class PhotoPermission : Component
{
    public string nextScene = "";

    protected override void OnFirstFrame()
    {
        // A refusal stores 0, which fails this test, so the next start asks again.
        if (Settings.GetInt(StoredKeys.StoragePermission) == 1)
        {
            Runtime.LoadScene(nextScene);
            return;
        }
        StartRoutine(CheckForStoragePermission(), nameof(CheckForStoragePermission));
    }

    IEnumerator<Wait?> CheckForStoragePermission()
    {
        var permissions = Runtime.Services.Permissions;
        if (!permissions.IsGranted(PermissionNames.WriteExternalStorage)) permissions.Ask(PermissionNames.WriteExternalStorage);
        // The wait is fixed, so an answer given after this second is still recorded as 0.
        yield return Wait.Seconds(1f);
        int granted = permissions.IsGranted(PermissionNames.WriteExternalStorage) ? 1 : 0;
        Settings.SetInt(StoredKeys.AllowPhoto, granted);
        Settings.SetInt(StoredKeys.StoragePermission, granted);
        Runtime.LoadScene(nextScene);
    }
}
