using System.Numerics;

namespace Terralume.Platform.Physics;

/// <summary>A box of <see cref="size"/> round <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    /// <summary>Whether navigation agents go round it; false for a page's own floor and edges.</summary>
    public bool navObstacle = true;

    public WorldBox World => new(Transform.TransformPoint(center), Transform.Rotation, Vector3.Abs(size * Transform.LossyScale) * 0.5f);

    public override float SignedDistance(Vector3 point, out Vector3 normal) => World.SignedDistance(point, out normal);

    public override float DistanceTo(in WorldCapsule capsule, out Vector3 normal) => capsule.DistanceTo(World, out normal);

    public override (Vector3 Centre, float Radius) Bounds()
    {
        var w = World;
        return (w.Centre, w.BoundingRadius);
    }

    public override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => World.Overlaps(b.World),
        SphereCollider s => s.Overlaps(this),
        _ => false,
    };
}
