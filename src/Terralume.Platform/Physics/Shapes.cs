using System.Numerics;

namespace Terralume.Platform.Physics;

/// <summary>A convex shape known by its signed distance: negative inside, with the outward direction.</summary>
public interface IDistanceField
{
    float SignedDistance(Vector3 p, out Vector3 normal);
}

/// <summary>A box in world space: centre, turn and half extents along its own axes.</summary>
public readonly record struct WorldBox(Vector3 Centre, Quaternion Rotation, Vector3 Half) : IDistanceField
{
    public Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Centre, Quaternion.Conjugate(Rotation));

    /// <summary>Negative inside; the normal points out of the box at the nearest surface point.</summary>
    public float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var l = ToLocal(p);
        var q = Vector3.Abs(l) - Half;
        var outside = Vector3.Max(q, Vector3.Zero);
        float outLen = outside.Length();
        if (outLen > 0)
        {
            var n = l - Vector3.Clamp(l, -Half, Half);
            normal = Vector3.Transform(n / n.Length(), Rotation);
            return outLen;
        }
        // Inside: out through the nearest face.
        Vector3 local;
        float m;
        if (q.X >= q.Y && q.X >= q.Z) { m = q.X; local = new(MathF.Sign(l.X) is 0 ? 1 : MathF.Sign(l.X), 0, 0); }
        else if (q.Y >= q.Z) { m = q.Y; local = new(0, MathF.Sign(l.Y) is 0 ? 1 : MathF.Sign(l.Y), 0); }
        else { m = q.Z; local = new(0, 0, MathF.Sign(l.Z) is 0 ? 1 : MathF.Sign(l.Z)); }
        normal = Vector3.Transform(local, Rotation);
        return m;
    }

    public Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);

    /// <summary>Separating-axis test of two turned boxes.</summary>
    public bool Overlaps(in WorldBox other)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = Axis(i);
        for (int i = 0; i < 3; i++) axes[n++] = other.Axis(i);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axes[i], axes[3 + j]);
                if (c.LengthSquared() > 1e-10f) axes[n++] = Vector3.Normalize(c);
            }
        var d = other.Centre - Centre;
        for (int k = 0; k < n; k++)
        {
            var a = axes[k];
            if (MathF.Abs(Vector3.Dot(d, a)) > Radius(a) + other.Radius(a)) return false;
        }
        return true;
    }

    /// <summary>Half the box's extent along a unit axis.</summary>
    public float Radius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(Axis(0), axis)) + Half.Y * MathF.Abs(Vector3.Dot(Axis(1), axis)) + Half.Z * MathF.Abs(Vector3.Dot(Axis(2), axis));

    public float BoundingRadius => Half.Length();
}

/// <summary>A capsule in world space: the segment between the centres of its end balls, and their radius.</summary>
public readonly record struct WorldCapsule(Vector3 A, Vector3 B, float Radius)
{
    public WorldCapsule Moved(Vector3 by) => new(A + by, B + by, Radius);
    public Vector3 Middle => (A + B) * 0.5f;
    public float BoundingRadius => (B - A).Length() * 0.5f + Radius;

    public Vector3 ClosestOnSegment(Vector3 p)
    {
        var ab = B - A;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - A, ab) / len2, 0f, 1f) : 0f;
        return A + ab * t;
    }

    /// <summary>
    /// Signed distance from the capsule to a convex shape given by its signed distance function. Along a segment that
    /// function is convex, so a golden-section search finds the segment's nearest point.
    /// </summary>
    public float DistanceTo<T>(in T shape, out Vector3 normal) where T : struct, IDistanceField
    {
        const float G = 0.618034f;
        float lo = 0, hi = 1;
        var ab = B - A;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = shape.SignedDistance(A + ab * x1, out _), f2 = shape.SignedDistance(A + ab * x2, out _);
        for (int i = 0; i < 18; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - G * (hi - lo); f1 = shape.SignedDistance(A + ab * x1, out _); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + G * (hi - lo); f2 = shape.SignedDistance(A + ab * x2, out _); }
        }
        // The ends are checked too: the minimum of a flat stretch (a capsule lying on a face) may sit at either.
        float best = shape.SignedDistance(A + ab * ((lo + hi) * 0.5f), out normal);
        float atA = shape.SignedDistance(A, out var nA);
        if (atA < best - 1e-7f) { best = atA; normal = nA; }
        float atB = shape.SignedDistance(B, out var nB);
        if (atB < best - 1e-7f) { best = atB; normal = nB; }
        return best - Radius;
    }


    public float DistanceToSphere(Vector3 centre, float radius, out Vector3 normal)
    {
        var c = ClosestOnSegment(centre);
        var d = c - centre;
        float len = d.Length();
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        return len - radius - Radius;
    }
}
