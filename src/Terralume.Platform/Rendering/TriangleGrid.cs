using System.Numerics;

namespace Terralume.Platform.Rendering;

/// <summary>
/// A mesh's triangles filed by the grid cells their boxes touch, to find the nearest point of the surface to a point
/// without measuring every triangle. Read-only once made, so any number of threads may ask it at once.
/// </summary>
internal sealed class TriangleGrid
{
    readonly Vector3[] _positions;
    readonly int[] _indices;
    readonly float _cell;
    readonly Dictionary<(int, int, int), List<int>> _cells = new();

    public TriangleGrid(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, float cell)
    {
        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _cell = cell;
        for (int t = 0; t < _indices.Length / 3; t++)
        {
            var (a, b, c) = Corners(t);
            var lo = Key(Vector3.Min(a, Vector3.Min(b, c)));
            var hi = Key(Vector3.Max(a, Vector3.Max(b, c)));
            for (int z = lo.Z; z <= hi.Z; z++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int x = lo.X; x <= hi.X; x++)
                    {
                        if (!_cells.TryGetValue((x, y, z), out var list)) _cells[(x, y, z)] = list = [];
                        list.Add(t);
                    }
        }
    }

    (int X, int Y, int Z) Key(Vector3 p)
    {
        var q = p / _cell;
        return ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
    }

    public (Vector3 A, Vector3 B, Vector3 C) Corners(int triangle) =>
        (_positions[_indices[3 * triangle]], _positions[_indices[3 * triangle + 1]], _positions[_indices[3 * triangle + 2]]);

    /// <summary>The vertex indices of a triangle's corners.</summary>
    public (int A, int B, int C) Vertices(int triangle) => (_indices[3 * triangle], _indices[3 * triangle + 1], _indices[3 * triangle + 2]);

    /// <summary>
    /// The surface's nearest point to <paramref name="p"/>: its triangle, the point's weights on that triangle's three
    /// corners, and the distance; the search widens from a cell round <paramref name="p"/> until it finds one.
    /// </summary>
    public (int Triangle, Vector3 Weights, float Distance) Nearest(Vector3 p)
    {
        for (int reach = 1; ; reach *= 2)
        {
            var found = Nearest(p, reach);
            // Every point of the surface within reach cells of p lies in a cell searched, so a triangle found that near
            // is the nearest; one found farther off may lose to one outside the cells searched.
            if (found.Triangle >= 0 && (found.Distance <= reach * _cell || reach >= 32)) return found;
            if (_cells.Count == 0) return found;
        }
    }

    /// <summary>As <see cref="Nearest(Vector3)"/>, among the triangles within <paramref name="reach"/> cells of p only (triangle -1 if none is).</summary>
    (int Triangle, Vector3 Weights, float Distance) Nearest(Vector3 p, int reach)
    {
        var k = Key(p);
        int best = -1;
        var weights = Vector3.Zero;
        float bestSq = float.PositiveInfinity;
        for (int z = k.Z - reach; z <= k.Z + reach; z++)
            for (int y = k.Y - reach; y <= k.Y + reach; y++)
                for (int x = k.X - reach; x <= k.X + reach; x++)
                {
                    if (!_cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (var t in list)
                    {
                        var (a, b, c) = Corners(t);
                        var w = ClosestOnTriangle(p, a, b, c);
                        float d = Vector3.DistanceSquared(p, a * w.X + b * w.Y + c * w.Z);
                        // Ties go to the lower triangle, so the answer never depends on the order the cells are met in.
                        if (d < bestSq || (d == bestSq && t < best)) (best, bestSq, weights) = (t, d, w);
                    }
                }
        return (best, weights, MathF.Sqrt(bestSq));
    }

    /// <summary>The weights on a, b and c of the point of triangle abc nearest to p (Ericson's regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return new Vector3(1, 0, 0);
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return new Vector3(0, 1, 0);
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            float v = d1 / (d1 - d3);
            return new Vector3(1 - v, v, 0);
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return new Vector3(0, 0, 1);
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            float w = d2 / (d2 - d6);
            return new Vector3(1 - w, 0, w);
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            float w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            return new Vector3(0, 1 - w, w);
        }
        float denom = 1f / (va + vb + vc);
        float vv = vb * denom, ww = vc * denom;
        return new Vector3(1 - vv - ww, vv, ww);
    }
}
