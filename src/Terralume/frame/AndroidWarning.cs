using Terralume.Localisation;
using Terralume.Platform.Scenes;

namespace Terralume.Frame;

/// <summary>
/// The one-time AR warning. The key is stored before the alert shows, so closing the app with the alert up
/// still counts as shown. A field the scene leaves empty takes the text catalogue's words, in the menu's language
/// (the shipped scenes leave all three empty).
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
        var words = Words.For(Runtime);
        if (arwarning.Length == 0) arwarning = words[TextKeys.ArWarningTitle];
        if (arwarningmessage.Length == 0) arwarningmessage = words[TextKeys.ArWarningMessage];
        if (dismiss.Length == 0) dismiss = words[TextKeys.Ok];
        Runtime.Dialogs.ShowAlert(arwarning, arwarningmessage, dismiss);
    }
}
