using Terralume.Platform.Scenes;

namespace Terralume.Frame;

/// <summary>
/// The one-time AR warning. The key is stored before the alert shows, so closing the app with the alert up
/// still counts as shown.
/// </summary>
public sealed class AndroidWarning : Component
{
    public string arwarning = "";
    public string arwarningmessage = "";
    public string dismiss = "";

    protected override void OnFirstFrame()
    {
        if (Settings.HasKey(StoredKeys.ARWarning)) return;
        Settings.SetInt(StoredKeys.ARWarning, 1);
        Runtime.Dialogs.ShowAlert(arwarning, arwarningmessage, dismiss);
    }
}
