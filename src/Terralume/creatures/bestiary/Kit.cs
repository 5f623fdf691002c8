using System.Numerics;
using Terralume.Platform.Rendering;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// A sculptor plus the unit a species is drawn in: each model is laid out in centimetres at a convenient size and
/// <paramref name="scale"/> brings it to its size on the page.
/// </summary>
internal sealed class Kit(string name, float scale)
{
    readonly float _unit = 0.01f * scale;

    public Sculptor S { get; } = new(name);

    /// <summary>Metres for a length given in the species' drawing centimetres.</summary>
    public float M(float cm) => cm * _unit;

    public Vector3 V(float x, float y, float z) => new(x * _unit, y * _unit, z * _unit);

    public TubeRing R(float x, float y, float z, float radius) => new(V(x, y, z), M(radius), M(radius));

    public TubeRing R(float x, float y, float z, float width, float height) => new(V(x, y, z), M(width), M(height));

    /// <summary>The ring a run of rings (running along z, forward or backward) has at model z, by straight interpolation, in metres.</summary>
    public static TubeRing RingAt(IReadOnlyList<TubeRing> rings, float z)
    {
        var sorted = new TubeRing[rings.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = rings[i];
        if (sorted.Length > 1 && sorted[0].Centre.Z > sorted[^1].Centre.Z) Array.Reverse(sorted);
        if (z <= sorted[0].Centre.Z) return sorted[0] with { Centre = sorted[0].Centre with { Z = z } };
        for (int i = 1; i < sorted.Length; i++)
        {
            if (z > sorted[i].Centre.Z) continue;
            var a = sorted[i - 1];
            var b = sorted[i];
            float t = (z - a.Centre.Z) / (b.Centre.Z - a.Centre.Z);
            return new TubeRing(Vector3.Lerp(a.Centre, b.Centre, t), a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);
        }
        return sorted[^1] with { Centre = sorted[^1].Centre with { Z = z } };
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion Toward(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
