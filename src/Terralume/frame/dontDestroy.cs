using Terralume.Platform.Scenes;

namespace Terralume.Frame;

/// <summary>Keeps its object alive across every later scene load, when <see cref="keeCameraAlive"/> is on.</summary>
public sealed class dontDestroy : Component
{
    public bool keeCameraAlive;

    protected override void OnFirstFrame()
    {
        if (keeCameraAlive) Runtime.KeepAcrossScenes(Object);
    }
}
