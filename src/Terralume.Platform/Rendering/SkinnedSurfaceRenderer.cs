using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Draws one surface that bends with a skeleton: <see cref="Mesh"/> in its bind pose, moved vertex by vertex by
/// <see cref="Bones"/> as <see cref="Skin"/> weighs them, painted with <see cref="Texture"/> where it has one (times
/// the vertex colours and <see cref="Renderer.colour"/>). The posed surface is worked out here, on the CPU, so anyone
/// may read it (a program draws it, a test or a keeper checks where it reaches); it is posed again only when a bone
/// has moved relative to this object since the last time.
/// </summary>
public sealed class SkinnedSurfaceRenderer : Renderer
{
    Matrix4x4[] _bones = [];
    Vector3[] _positions = [];
    Vector3[] _normals = [];
    SurfacePoints? _points;
    bool _posed;

    public Mesh? Mesh { get; private set; }
    public MeshSkin? Skin { get; private set; }
    public SurfaceTexture? Texture { get; set; }
    /// <summary>The transforms the skin's bones follow, in the skin's bone order.</summary>
    public IReadOnlyList<Transform> Bones { get; private set; } = [];

    /// <summary>How many times the surface has been posed anew: a program re-uploads it when this changes.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the surface, its skin and the bones (one per skin bone), and poses it from where the bones are.</summary>
    public void Set(Mesh mesh, MeshSkin skin, IReadOnlyList<Transform> bones)
    {
        if (skin.VertexCount != mesh.VertexCount) throw new ArgumentException("the skin was made for another mesh");
        if (bones.Count != skin.BoneNames.Count) throw new ArgumentException("one transform per bone of the skin");
        Mesh = mesh;
        Skin = skin;
        Bones = [.. bones];
        _bones = new Matrix4x4[bones.Count];
        _positions = new Vector3[mesh.VertexCount];
        _normals = new Vector3[mesh.VertexCount];
        _points = SurfacePoints.Of(mesh, skin);
        _posed = false;
    }

    /// <summary>The surface's points: each vertex's copies are posed as one (null without a surface).</summary>
    public SurfacePoints? Points => _points;

    /// <summary>The posed surface's points, in this object's space (as <see cref="Mesh"/> is given).</summary>
    public ReadOnlySpan<Vector3> PosedPositions { get { Pose(); return _positions; } }

    public ReadOnlySpan<Vector3> PosedNormals { get { Pose(); return _normals; } }

    /// <summary>The box around the posed surface, in this object's space (zero without a surface).</summary>
    public (Vector3 Min, Vector3 Max) PosedBounds
    {
        get
        {
            var p = PosedPositions;
            if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var v in p) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Poses the surface from the bones' current frames, unless none has moved since the last time.</summary>
    public void Pose()
    {
        if (Mesh is not { } mesh || Skin is not { } skin) return;
        var toHere = Transform.WorldToLocal;
        bool moved = !_posed;
        for (int i = 0; i < _bones.Length; i++)
        {
            var m = Bones[i].LocalToWorld * toHere;
            if (!Near(m, _bones[i])) { _bones[i] = m; moved = true; }
        }
        if (!moved) return;
        PoseInto(mesh, skin, _points!, _bones, _positions, _normals);
        _posed = true;
        Version++;
    }

    static void PoseInto(Mesh mesh, MeshSkin skin, SurfacePoints points, ReadOnlySpan<Matrix4x4> bones, Span<Vector3> positions, Span<Vector3> normals)
    {
        var first = points.First;
        skin.Pose(mesh, bones, positions, normals, first.Length < mesh.VertexCount ? first : default);
        var pointOf = points.PointOf;
        for (int v = 0; v < pointOf.Length; v++)
        {
            int c = first[pointOf[v]];
            if (c == v) continue;
            positions[v] = positions[c];
            normals[v] = normals[c];
        }
    }

    /// <summary>
    /// Poses <paramref name="copy"/> (a coarser copy of this surface, skinned to the same bones) as this surface is
    /// posed now, into <paramref name="positions"/> and <paramref name="normals"/> (one per vertex of the copy).
    /// </summary>
    public void PoseCopy(SkinnedCopy copy, Span<Vector3> positions, Span<Vector3> normals)
    {
        if (Skin is not { } skin) throw new InvalidOperationException("no surface to pose a copy of");
        if (!copy.Skin.BoneNames.SequenceEqual(skin.BoneNames)) throw new ArgumentException("the copy follows other bones");
        Pose();
        PoseInto(copy.Mesh, copy.Skin, copy.Points, _bones, positions, normals);
    }

    // Moving the whole object re-derives the same relative frames with rounding of a few millionths; that is no pose.
    const float Still = 1e-5f;

    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M11) < Still && MathF.Abs(d.M12) < Still && MathF.Abs(d.M13) < Still
            && MathF.Abs(d.M21) < Still && MathF.Abs(d.M22) < Still && MathF.Abs(d.M23) < Still
            && MathF.Abs(d.M31) < Still && MathF.Abs(d.M32) < Still && MathF.Abs(d.M33) < Still
            && MathF.Abs(d.M41) < Still && MathF.Abs(d.M42) < Still && MathF.Abs(d.M43) < Still;
    }
}
