using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>, colliding with the scene's solid colliders (not with triggers, and
/// not with colliders on its own object or below it). A move is made in three passes: up (by the move's rise, plus
/// <see cref="stepOffset"/> when walking on something), across with sliding along what it meets, and down again by
/// the step and the move's fall. So a ledge up to the step offset high is climbed, a wall is slid along, and a floor
/// stops the fall. The capsule keeps <see cref="skinWidth"/> away from what it touches.
/// <see cref="radius"/> scales with the larger horizontal world scale, <see cref="height"/> with the vertical one.
/// </summary>
public sealed class CharacterController : Component
{
    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.01f;
    /// <summary>Steepest slope, in degrees from level, that walking climbs; steeper ones are only slid along.</summary>
    public float slopeLimit = 45f;

    const int Slides = 4;

    /// <summary>The last move touched something below.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>The actual displacement of the last move divided by that frame's time.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Where the last move touched.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).Add(this);
    protected override void OnDisabled() => PhysicsWorld.Of(Runtime).Remove(this);

    /// <summary>The capsule in world space where the object stands now.</summary>
    public WorldCapsule Capsule => CapsuleAt(Transform.Position);

    float Scale => Transform.LossyScale is var s ? MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) : 1f;

    WorldCapsule CapsuleAt(Vector3 position)
    {
        var s = Transform.LossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = MathF.Max(height * MathF.Abs(s.Y), 2 * r);
        var c = position + Vector3.Transform(center * s, Transform.Rotation);
        float half = h * 0.5f - r;
        return new WorldCapsule(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), r);
    }

    /// <summary>Moves the object by <paramref name="motion"/> (world units) as far as the colliders let it; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = PhysicsWorld.Of(Runtime);
        var start = Transform.Position;
        float skin = MathF.Max(skinWidth * Scale, 1e-5f);
        float reach = motion.Length() + MathF.Abs(stepOffset * Scale) + skin * 4;
        var solids = world.SolidsNear(CapsuleAt(start), reach, Object);
        var pos = Depenetrate(start, solids, skin);
        float bottom = CapsuleAt(pos) is var c0 ? c0.A.Y - c0.Radius : pos.Y;
        // Stepping up is for walking: an animal in the air climbs nothing.
        bool walking = motion.X != 0 || motion.Z != 0;
        float step = walking && isGrounded ? MathF.Max(stepOffset * Scale, 0) : 0;
        var flags = Passes(ref pos, motion, step, solids, skin, out float landedAt);
        // A rounded bottom lifted by the step can ride up an edge higher than the step: such a step is not taken.
        if (step > 0 && landedAt > bottom + step + skin * 2)
        {
            pos = Depenetrate(start, solids, skin);
            flags = Passes(ref pos, motion, 0, solids, skin, out _);
        }

        Transform.Position = pos;
        float dt = Time.Delta;
        velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>The three passes of a move; <paramref name="landedAt"/> is the height where the down pass touched.</summary>
    CollisionFlags Passes(ref Vector3 pos, Vector3 motion, float step, List<Collider> solids, float skin, out float landedAt)
    {
        var flags = CollisionFlags.None;
        var across = new Vector3(motion.X, 0, motion.Z);
        float rise = MathF.Max(motion.Y, 0), fall = MathF.Max(-motion.Y, 0);
        landedAt = float.NegativeInfinity;
        if (rise + step > 0)
        {
            float before = pos.Y;
            Sweep(ref pos, new Vector3(0, rise + step, 0), solids, skin, slide: false, ref flags, motion.Y > 0 ? CollisionFlags.Above : CollisionFlags.None);
            step = MathF.Max(0, pos.Y - before - rise);   // a low ceiling leaves less to step down again
        }
        if (across.LengthSquared() > 0) Sweep(ref pos, across, solids, skin, slide: true, ref flags, CollisionFlags.Sides);
        if (fall + step > 0 && Sweep(ref pos, new Vector3(0, -(fall + step), 0), solids, skin, slide: false, ref flags, CollisionFlags.Below) is { } n)
        {
            var c = CapsuleAt(pos);
            landedAt = c.A.Y - n.Y * (c.Radius + skin);
        }
        return flags;
    }

    /// <summary>Moves along <paramref name="move"/> until something is in the way, which sets <paramref name="flagOnHit"/>
    /// (each pass has its side: up is above, across is the sides, down is below); with sliding, the rest of the move
    /// goes on along what was hit. Returns the normal of the last hit.</summary>
    Vector3? Sweep(ref Vector3 pos, Vector3 move, List<Collider> solids, float skin, bool slide, ref CollisionFlags flags, CollisionFlags flagOnHit)
    {
        Vector3? last = null;
        float cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);
        for (int i = 0; i < (slide ? Slides : 1); i++)
        {
            float len = move.Length();
            if (len < 1e-7f) break;
            float t = TimeOfImpact(pos, move, solids, skin, out var normal, out bool hit);
            pos += move * t;
            if (!hit) break;
            flags |= flagOnHit;
            last = normal;
            var rest = move * (1 - t);
            float into = Vector3.Dot(rest, normal);
            if (into < 0) rest -= normal * into;
            // A surface too steep to stand on is slid along but never climbed.
            if (normal.Y < cosLimit) rest.Y = MathF.Min(rest.Y, 0);
            move = rest;
        }
        return last;
    }

    /// <summary>
    /// The fraction of <paramref name="move"/> the capsule can travel before it comes within the skin of a solid.
    /// Distance between convex shapes changes convexly with a straight move, so advancing by the gap each time never
    /// passes through anything, and a shape the move is not heading into at the start is never met.
    /// </summary>
    float TimeOfImpact(Vector3 pos, Vector3 move, List<Collider> solids, float skin, out Vector3 normal, out bool hit)
    {
        float len = move.Length();
        float tol = MathF.Max(skin * 0.1f, 1e-6f);
        float best = 1f;
        normal = Vector3.Zero;
        hit = false;
        foreach (var c in solids)
        {
            float t = 0;
            bool settled = false;
            Vector3 n = Vector3.Zero;
            for (int k = 0; k < 32 && !settled; k++)
            {
                float d = c.DistanceTo(CapsuleAt(pos + move * t), out n);
                if (d <= skin + tol)
                {
                    // In contact: a hit only if the move heads into the shape.
                    if (Vector3.Dot(move, n) < -1e-6f * len && t < best) { best = t; normal = n; hit = true; }
                    settled = true;
                }
                else
                {
                    float next = t + (d - skin) / len;
                    if (next >= best) settled = true;
                    else t = next;
                }
            }
            // A grazing approach that has not closed the gap yet: stop where it got to, which is still clear.
            if (!settled && t < best) { best = t; normal = n; hit = true; }
        }
        return best;
    }

    /// <summary>Pushes the capsule out of solids it starts inside (a scene that placed it in the floor).</summary>
    Vector3 Depenetrate(Vector3 pos, List<Collider> solids, float skin)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            foreach (var c in solids)
            {
                float d = c.DistanceTo(CapsuleAt(pos), out var n);
                if (d < 0) { pos += n * (skin - d); moved = true; }
            }
            if (!moved) break;
        }
        return pos;
    }
}
