using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Physics;

/// <summary>
/// A solid or trigger shape on its object. The shape is in the object's local space, scaled by the world scale.
/// Only enabled colliders on active objects take part in collisions and contacts. A trigger stops nothing; it
/// reports when it starts to overlap another collider or a character controller.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).Add(this);
    protected override void OnDisabled() => PhysicsWorld.Of(Runtime).Remove(this);

    /// <summary>Signed distance from a world point to the shape (negative inside), and the outward direction there.</summary>
    public abstract float SignedDistance(Vector3 point, out Vector3 normal);

    /// <summary>Signed distance from a capsule to the shape, and the direction that pushes the capsule away.</summary>
    public abstract float DistanceTo(in WorldCapsule capsule, out Vector3 normal);

    /// <summary>A ball round the whole shape in world space, for quick rejection.</summary>
    public abstract (Vector3 Centre, float Radius) Bounds();

    /// <summary>Whether the two shapes overlap.</summary>
    public abstract bool Overlaps(Collider other);

    /// <summary>Whether a world point is inside the shape.</summary>
    public bool Contains(Vector3 point) => SignedDistance(point, out _) <= 0;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
