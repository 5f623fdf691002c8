/*
 * Answers distance and overlap queries for a ball by reducing each to a world centre and radius,
 * both derived from the transform at every read.
 */
using System.Numerics;

namespace Terralume.Platform.Physics;

/// <summary>A ball of <see cref="radius"/> round <see cref="Collider.center"/>, scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public Vector3 WorldCentre => Transform.TransformPoint(center);
    public float WorldRadius => radius * MaxAbs(Transform.LossyScale);

    public override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        var d = point - WorldCentre;
        float len = d.Length();
        // At the centre there is no direction to normalise, so up stands in and the division by
        // zero is avoided.
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        return len - WorldRadius;
    }

    public override float DistanceTo(in WorldCapsule capsule, out Vector3 normal) =>
        capsule.DistanceToSphere(WorldCentre, WorldRadius, out normal);

    public override (Vector3 Centre, float Radius) Bounds() => (WorldCentre, WorldRadius);

    /// <summary>
    /// Exact touching is not overlap: radii of 0.5 with centres 1 apart give false. A centre inside
    /// the box has negative distance, so it passes too.
    /// </summary>
    public override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => Vector3.Distance(WorldCentre, s.WorldCentre) < WorldRadius + s.WorldRadius,
        BoxCollider b => b.SignedDistance(WorldCentre, out _) < WorldRadius,
        _ => false,
    };
}
