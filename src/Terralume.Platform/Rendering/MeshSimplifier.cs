using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// A coarser copy of a mesh, for where its triangles would be smaller than the pixels they cover: every vertex in one
/// cell of a grid becomes one, at the average of their positions, normals, colours (and texture coordinates); triangles left with two
/// corners in one cell vanish. Neighbouring triangles share their new corners, so a closed surface stays closed and
/// keeps its winding. Pieces that share no vertex (an eye set into a head) are never merged with each other, so a
/// small piece keeps its own colour instead of taking on its neighbour's; nor are vertices of clearly different
/// colours or texture coordinates, so a painted stripe or spot keeps its edge to within a cell instead of being
/// smeared into the hide, and a picture's tiles stay apart; nor
/// are vertices facing against each other, so a part thinner than a cell (a wing, a frill, a footprint
/// pressed into the paper) keeps its two sides instead of collapsing into nothing. A piece
/// only a few cells across (a toe, a tooth, an eye) gets a finer grid of its own, four cells across it, so it keeps
/// its shape instead of shrinking or vanishing.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>
    /// Colours closer than this (in each channel, 0 to 1) may merge within a cell: a shade step no eye picks out on a
    /// patch one pixel across, while a pattern's two paints stay apart.
    /// </summary>
    public const float ColourStep = 1f / 24;

    /// <summary>A piece is cut into at least this many cells along its longest side.</summary>
    public const int CellsAcrossPiece = 4;

    public static Mesh Simplify(Mesh mesh, float cell)
    {
        if (mesh.TriangleCount == 0 || !(cell > 0)) return mesh;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colours = mesh.Colours;
        var uv = mesh.TexCoords;
        var piece = Pieces(mesh);
        var grid = PieceGrids(positions, piece, cell);
        // Which cell of its piece's grid each vertex falls in.
        var keys = new (int Piece, int X, int Y, int Z, long Paint)[positions.Length];
        var facing = new Dictionary<(int, int, int, int, long), Vector3>();
        for (int i = 0; i < positions.Length; i++)
        {
            var (pieceOrigin, pieceCell) = grid[piece[i]];
            // A piece too small to measure (every corner in one point) keeps each vertex: below the grid's origin.
            if (!(pieceCell > 0)) { keys[i] = (piece[i], -1 - i, -1, -1, 0); continue; }
            var q = (positions[i] - pieceOrigin) / pieceCell;
            long paint = ColourBin(colours[i]) * (long)UvBins * UvBins + (uv.Length > 0 ? UvBin(uv[i]) : 0);
            keys[i] = (piece[i], (int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z), paint);
            facing.TryAdd(keys[i], normals[i]);
        }
        // Within a cell, the vertices facing against its first one are the far side of a part thinner than the cell (or
        // across a crease sharper than a right angle, whose two faces keep their own normals so).
        var cells = new Dictionary<((int, int, int, int, long) Cell, bool Back), int>();
        var of = new int[positions.Length];
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector4 Colour, int Count)>();
        var uvSums = new List<Vector2>();
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (keys[i], Vector3.Dot(normals[i], facing[keys[i]]) < 0);
            if (!cells.TryGetValue(key, out int c))
            {
                cells[key] = c = sums.Count;
                sums.Add(default);
                uvSums.Add(default);
            }
            if (uv.Length > 0) uvSums[c] += uv[i];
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
        var outUv = uv.Length > 0 ? new Vector2[sums.Count] : [];
        for (int i = 0; i < sums.Count; i++)
        {
            var (p, n, k, count) = sums[i];
            outPositions[i] = p / count;
            outNormals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            k /= count;
            outColours[i] = new Rgba(k.X, k.Y, k.Z, k.W);
            if (outUv.Length > 0) outUv[i] = uvSums[i] / count;
        }
        return new Mesh(outPositions, outNormals, outColours, [.. kept], outUv);
    }

    // Texture coordinates closer than a 256th of the picture may merge: a picture's tiles stay apart.
    const int UvBins = 256;

    static int UvBin(Vector2 t) =>
        Math.Clamp((int)MathF.Floor(t.X * UvBins), 0, UvBins - 1) * UvBins + Math.Clamp((int)MathF.Floor(t.Y * UvBins), 0, UvBins - 1);

    static int ColourBin(Rgba c)
    {
        static int Bin(float v) => (int)MathF.Floor(Math.Clamp(v, 0f, 1f) / ColourStep);
        return ((Bin(c.R) * 32 + Bin(c.G)) * 32 + Bin(c.B)) * 32 + Bin(c.A);
    }

    /// <summary>
    /// Each piece's grid: the mesh's own (so neighbouring pieces' cells line up), or for a piece fewer than
    /// <see cref="CellsAcrossPiece"/> cells long, one from its own corner with cells that many to its length.
    /// </summary>
    static Dictionary<int, (Vector3 Origin, float Cell)> PieceGrids(ReadOnlySpan<Vector3> positions, int[] piece, float cell)
    {
        var boxes = new Dictionary<int, (Vector3 Min, Vector3 Max)>();
        for (int i = 0; i < positions.Length; i++)
            boxes[piece[i]] = boxes.TryGetValue(piece[i], out var b) ? (Vector3.Min(b.Min, positions[i]), Vector3.Max(b.Max, positions[i])) : (positions[i], positions[i]);
        var origin = boxes.Values.Aggregate(new Vector3(float.PositiveInfinity), (m, box) => Vector3.Min(m, box.Min));
        var grids = new Dictionary<int, (Vector3, float)>(boxes.Count);
        foreach (var (p, (min, max)) in boxes)
        {
            var extent = max - min;
            float longest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
            grids[p] = longest >= cell * CellsAcrossPiece ? (origin, cell) : (min, longest / CellsAcrossPiece);
        }
        return grids;
    }

    /// <summary>For each vertex, the connected piece of the surface it belongs to (the smallest vertex index in it).</summary>
    static int[] Pieces(Mesh mesh)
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
