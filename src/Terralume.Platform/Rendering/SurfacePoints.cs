using System.Numerics;
using System.Runtime.CompilerServices;

namespace Terralume.Platform.Rendering;

/// <summary>
/// The points of a skinned surface: the vertices that sit at one place, face one way and follow the bones alike are
/// one point (a textured surface repeats each point once per texture tile it touches). Posing a point once serves all
/// its vertices, and whatever ignores the paint (an outline, a shadow) can draw the points themselves.
/// </summary>
public sealed class SurfacePoints
{
    readonly int[] _first;
    readonly int[] _pointOf;
    readonly int[] _triangles;

    SurfacePoints(int[] first, int[] pointOf, int[] triangles)
    {
        _first = first;
        _pointOf = pointOf;
        _triangles = triangles;
    }

    /// <summary>Each point's first vertex.</summary>
    public ReadOnlySpan<int> First => _first;
    /// <summary>Each vertex's point.</summary>
    public ReadOnlySpan<int> PointOf => _pointOf;
    /// <summary>The mesh's triangles between points instead of vertices, wound as the mesh's, neighbours near each other.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;
    public int Count => _first.Length;

    // Every animal of a species shares its mesh and skin, so the points are found once per skin.
    static readonly ConditionalWeakTable<MeshSkin, SurfacePoints> Known = new();

    public static SurfacePoints Of(Mesh mesh, MeshSkin skin)
    {
        if (skin.VertexCount != mesh.VertexCount) throw new ArgumentException("the skin was made for another mesh");
        return Known.GetValue(skin, _ => Find(mesh, skin));
    }

    static SurfacePoints Find(Mesh mesh, MeshSkin skin)
    {
        var at = new Dictionary<(Vector3, Vector3, BoneWeights), int>();
        var first = new List<int>();
        var pointOf = new int[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var key = (mesh.Positions[v], mesh.Normals[v], skin.Weights[v]);
            if (!at.TryGetValue(key, out var p)) { at[key] = p = first.Count; first.Add(v); }
            pointOf[v] = p;
        }
        // Triangles in the order of their lowest point: a point's triangles come close together, so a GL that shades
        // each vertex once per short run of triangles meets it while it is still at hand.
        var idx = mesh.Indices;
        var order = new int[idx.Length / 3];
        var lowest = new int[order.Length];
        for (int t = 0; t < order.Length; t++)
        {
            order[t] = t;
            lowest[t] = Math.Min(pointOf[idx[3 * t]], Math.Min(pointOf[idx[3 * t + 1]], pointOf[idx[3 * t + 2]]));
        }
        Array.Sort(lowest, order);
        var triangles = new int[idx.Length];
        for (int k = 0; k < order.Length; k++)
            for (int c = 0; c < 3; c++) triangles[3 * k + c] = pointOf[idx[3 * order[k] + c]];
        return new SurfacePoints([.. first], pointOf, triangles);
    }
}
