using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// Ends the scene change the marker scene loader began: the progress dialog it left up is hidden, and the AR camera
/// starts the new scene at the world origin, unturned.
/// </summary>
public sealed class ResetCamera : Component
{
    public SceneObject? ARCamera;

    protected override void OnCreated() => ARCamera = Runtime.FindWithTag("MainCamera");

    protected override void OnFirstFrame()
    {
        Runtime.Dialogs.HideProgress();
        if (ARCamera is null) return;
        ARCamera.Transform.Position = Vector3.Zero;
        ARCamera.Transform.Rotation = Quaternion.Identity;
    }
}
