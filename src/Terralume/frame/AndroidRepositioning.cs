using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Frame;

/// <summary>Nudges its object to <see cref="repositionValue"/> (local position) when created.</summary>
public sealed class AndroidRepositioning : Component
{
    public Vector3 repositionValue;

    protected override void OnCreated() => Transform.LocalPosition = repositionValue;
}
