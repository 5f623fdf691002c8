using Terralume.Platform.Maths;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Tracking;

/// <summary>
/// Makes its object follow <see cref="anchor"/> smoothly: position at 2 × frame time per frame, rotation at
/// 45 × frame time (so at 45 frames a second or fewer it snaps). With <see cref="lockToWorldY"/> only the anchor's
/// heading is followed, so pitch and roll decay to level.
/// </summary>
public sealed class MarkerAnchor : Component
{
    const float PositionRate = 2f;
    const float RotationRate = 45f;

    public Transform? anchor;
    public bool lockToAnchor;
    public bool lockToWorldY;

    protected override void OnFirstFrame()
    {
        // The anchor starts as the object itself, so lockToAnchor never parents it: an object cannot be its own
        // child. The flag only stops the position chase.
        anchor = Transform;
    }

    protected override void OnStep()
    {
        if (anchor is null || anchor.Object.IsDestroyed)
        {
            Log.Error("MarkerAnchor has no anchor");
            Runtime.RemoveComponent(this);
            return;
        }
        var target = anchor.Rotation;
        if (lockToWorldY) target = Rotations.FromEuler(0f, Rotations.ToEuler(target).Y, 0f);
        float dt = Time.Delta;
        if (!lockToAnchor) Transform.Position = Scalar.Lerp(Transform.Position, anchor.Position, PositionRate * dt);
        Transform.Rotation = Rotations.Nlerp(Transform.Rotation, target, RotationRate * dt);
    }
}
