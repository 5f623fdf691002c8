using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The look of a footprint: a flat, dark pressed shape lying in its object's X-Z plane, a round pad with
/// <see cref="toes"/> toe marks pointing along +Z, <see cref="length"/> long at scale 1. It puts its mesh on the
/// object's mesh renderer when created, so copies of a template (which copy fields, not meshes) look the same.
/// </summary>
public sealed class FootprintModel : Component
{
    public int toes = 3;
    public float length = 0.012f;
    public Rgba tint = new(0.33f, 0.24f, 0.16f, 0.8f);

    static readonly Dictionary<(int, float, Rgba), Mesh> Shared = new();
    static readonly Lock Gate = new();

    protected override void OnCreated()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFor(toes, length, tint);
    }

    public static Mesh MeshFor(int toes, float length, Rgba tint)
    {
        lock (Gate)
        {
            if (Shared.TryGetValue((toes, length, tint), out var m)) return m;
            var b = new MeshBuilder();
            float h = length * 0.04f;
            // The heel pad, then the toes fanned out in front of it.
            b.Add(Mesh.Ellipsoid(new Vector3(0, 0, -length * 0.12f), new Vector3(length * 0.3f, h, length * 0.28f), tint, null, 12));
            for (int i = 0; i < toes; i++)
            {
                float a = toes == 1 ? 0 : (-0.5f + i / (float)(toes - 1)) * 1.0f;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Add(Mesh.Ellipsoid(dir * length * 0.34f + new Vector3(0, 0, length * 0.02f), new Vector3(length * 0.09f, h, length * 0.2f), tint,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), 10));
            }
            return Shared[(toes, length, tint)] = b.ToMesh();
        }
    }
}
