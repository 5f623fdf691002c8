using Terralume.Platform.Scenes;

namespace Terralume.Frame;

/// <summary>Opens <see cref="sceneToLoad"/> in the background as soon as its scene starts.</summary>
public sealed class sceneLoader : Component
{
    public string sceneToLoad = "";

    protected override void OnFirstFrame() => Runtime.LoadSceneInBackground(sceneToLoad);
}
