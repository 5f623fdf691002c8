using Terralume.Frame;
using Terralume.Platform.Scenes;

namespace Terralume.Menus;

/// <summary>
/// The way out of the waiting view: its home button and the back key lead to the main menu, once, in the background
/// behind the progress dialog (which the menu takes down when it starts).
/// </summary>
public sealed class BackToMenu : Component
{
    public string sceneToLoad = SceneNames.MainMenu;
    bool isLeaving;

    protected override void OnStep()
    {
        if (BackKey.WentDown(Runtime)) OnHome();
    }

    public void OnHome()
    {
        if (isLeaving) return;
        isLeaving = true;
        Runtime.Dialogs.ShowProgress("", "");
        Runtime.LoadSceneInBackground(sceneToLoad);
    }
}
