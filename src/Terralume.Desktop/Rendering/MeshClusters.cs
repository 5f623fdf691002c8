using System.Numerics;
using Terralume.Platform.Scenes;
using PMesh = Terralume.Platform.Rendering.Mesh;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// A coarser copy of a mesh, for where its triangles would be smaller than the pixels they cover: every vertex in one
/// cell of a grid becomes one, at the average of their positions, normals and colours; triangles left with two
/// corners in one cell vanish. Neighbouring triangles share their new corners, so a closed surface stays closed and
/// keeps its winding. Pieces that share no vertex (an eye set into a head) are never merged with each other, so a
/// small piece keeps its own colour instead of taking on its neighbour's.
/// </summary>
static class MeshClusters
{
    public static PMesh Simplify(PMesh mesh, float cell)
    {
        if (mesh.TriangleCount == 0 || !(cell > 0)) return mesh;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colours = mesh.Colours;
        var piece = Pieces(mesh);
        var cells = new Dictionary<(int, int, int, int), int>();
        var of = new int[positions.Length];
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector4 Colour, int Count)>();
        var origin = mesh.Min;
        for (int i = 0; i < positions.Length; i++)
        {
            var q = (positions[i] - origin) / cell;
            var key = (piece[i], (int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
            if (!cells.TryGetValue(key, out int c))
            {
                cells[key] = c = sums.Count;
                sums.Add(default);
            }
            var (p, n, k, count) = sums[c];
            var colour = colours[i];
            sums[c] = (p + positions[i], n + normals[i], k + new Vector4(colour.R, colour.G, colour.B, colour.A), count + 1);
            of[i] = c;
        }
        var indices = mesh.Indices;
        var kept = new List<int>(indices.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = of[indices[t]], b = of[indices[t + 1]], c = of[indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same three corners in the same turn once: a rotation of a triangle is that triangle.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        var outPositions = new Vector3[sums.Count];
        var outNormals = new Vector3[sums.Count];
        var outColours = new Rgba[sums.Count];
        for (int i = 0; i < sums.Count; i++)
        {
            var (p, n, k, count) = sums[i];
            outPositions[i] = p / count;
            outNormals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            k /= count;
            outColours[i] = new Rgba(k.X, k.Y, k.Z, k.W);
        }
        return new PMesh(outPositions, outNormals, outColours, [.. kept]);
    }

    /// <summary>For each vertex, the connected piece of the surface it belongs to (the smallest vertex index in it).</summary>
    static int[] Pieces(PMesh mesh)
    {
        var parent = new int[mesh.VertexCount];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Root(int v)
        {
            while (parent[v] != v) v = parent[v] = parent[parent[v]];
            return v;
        }
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Length; t += 3)
            for (int k = 1; k < 3; k++)
            {
                int a = Root(indices[t]), b = Root(indices[t + k]);
                if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
            }
        for (int i = 0; i < parent.Length; i++) parent[i] = Root(i);
        return parent;
    }
}
