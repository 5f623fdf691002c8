namespace Terralume.Platform.Services;

/// <summary>
/// Runtime permissions as the operating system keeps them: apart from the app's stored settings.
/// <see cref="Ask"/> shows the system's prompt and returns at once; the answer shows in <see cref="IsGranted"/> later.
/// </summary>
public interface IPermissions
{
    bool IsGranted(string permission);
    void Ask(string permission);
}

/// <summary>The names of the permissions the app asks for.</summary>
public static class PermissionNames
{
    public const string Camera = "android.permission.CAMERA";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
}
