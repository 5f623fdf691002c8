using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Physics;

/// <summary>
/// The walkable rectangle of a page: <see cref="size"/> in its object's local XZ plane (scaled with it), centred on
/// it. Solid box colliders standing on it with <see cref="BoxCollider.navObstacle"/> set are obstacles that agents go
/// round; the page's own floor and edges have it cleared. Paths are shortest lines round the obstacles, each grown by
/// the agent's radius, and never leave the rectangle shrunk by that radius.
/// </summary>
public sealed class NavArea : Component
{
    public Vector2 size = new(0.3f, 0.4f);

    readonly List<NavAgent> _agents = new();
    internal IReadOnlyList<NavAgent> Agents => _agents;

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).Add(this);
    protected override void OnDisabled() => PhysicsWorld.Of(Runtime).Remove(this);

    internal void Join(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Leave(NavAgent a) => _agents.Remove(a);

    Vector3 Origin => Transform.Position;
    public Vector3 AxisX => Vector3.Normalize(Transform.Right);
    public Vector3 AxisZ => Vector3.Normalize(Transform.Forward);
    public Vector3 Normal => Vector3.Normalize(Transform.Up);

    /// <summary>Half the rectangle's world size along its two axes.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Z)) * 0.5f;
        }
    }

    /// <summary>A world point in the area's plane coordinates (metres along its x and z axes from its centre).</summary>
    public Vector2 ToPlane(Vector3 world)
    {
        var d = world - Origin;
        return new Vector2(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisZ));
    }

    /// <summary>Height of a world point above the area's plane.</summary>
    public float HeightOf(Vector3 world) => Vector3.Dot(world - Origin, Normal);

    public Vector3 ToWorld(Vector2 p, float height = 0) => Origin + AxisX * p.X + AxisZ * p.Y + Normal * height;

    /// <summary>Whether a world point lies over the rectangle.</summary>
    public bool Covers(Vector3 world)
    {
        var p = ToPlane(world);
        var h = HalfExtents;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }

    /// <summary>The walkable rectangle for an agent of <paramref name="radius"/>: the area shrunk by it.</summary>
    internal Vector2 WalkHalf(float radius) => Vector2.Max(HalfExtents - new Vector2(radius), Vector2.Zero);

    /// <summary>The obstacles as convex polygons (counter-clockwise) in plane coordinates, grown by <paramref name="radius"/>.</summary>
    internal List<Vector2[]> Obstacles(float radius, SceneObject? agent)
    {
        var result = new List<Vector2[]>();
        var half = HalfExtents;
        float overhead = MathF.Max(half.X, half.Y);
        float floorTolerance = 1e-3f * overhead;
        Span<Vector2> corners = stackalloc Vector2[8];
        foreach (var c in PhysicsWorld.Of(Runtime).Colliders)
        {
            if (c is not BoxCollider box || box.isTrigger || !box.navObstacle || !box.IsActiveAndEnabled) continue;
            if (box.Object == Object || (agent is not null && box.Object.Transform.IsChildOf(agent.Transform))) continue;
            var w = box.World;
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = w.Centre + w.Axis(0) * ((i & 1) == 0 ? -w.Half.X : w.Half.X)
                                      + w.Axis(1) * ((i & 2) == 0 ? -w.Half.Y : w.Half.Y)
                                      + w.Axis(2) * ((i & 4) == 0 ? -w.Half.Z : w.Half.Z);
                float h = HeightOf(corner);
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
                corners[i] = ToPlane(corner);
            }
            // Below the surface, or high overhead: not in the way of an animal walking on the page.
            if (hi <= floorTolerance || lo >= overhead) continue;
            var hull = NavGeometry.ConvexHull(corners);
            if (hull.Length < 3) continue;
            var grown = NavGeometry.Grow(hull, radius);
            if (!NavGeometry.BoxesMeet(grown, half)) continue;
            result.Add(grown);
        }
        return result;
    }
}
