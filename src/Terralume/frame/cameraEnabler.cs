using Terralume.Platform.Scenes;

namespace Terralume.Frame;

/// <summary>
/// Shows the progress dialog and opens <see cref="sceneToLoad"/> at once. The dialog stays up until a
/// component of a later scene hides it.
/// </summary>
public sealed class cameraEnabler : Component
{
    public string sceneToLoad = "";

    protected override void OnFirstFrame()
    {
        Runtime.Dialogs.ShowProgress("", "");
        Runtime.LoadScene(sceneToLoad);
    }
}
