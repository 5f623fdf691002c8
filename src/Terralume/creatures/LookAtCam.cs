using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>Keeps its object facing the main camera, as a sign would that always turns to the reader; its up leans toward <see cref="v"/>.</summary>
public sealed class LookAtCam : Component
{
    public Vector3 v = Vector3.UnitY;

    protected override void OnStep()
    {
        if (Runtime.MainCamera is not { } camera) return;
        Transform.LookAt(camera.Transform.Position, v);
    }
}
