using System.Numerics;

namespace Terralume.Platform.Physics;

/// <summary>Plane geometry for navigation: hulls, grown polygons, visibility and shortest paths round them.</summary>
static class NavGeometry
{
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Counter-clockwise convex hull (monotone chain).</summary>
    public static Vector2[] ConvexHull(ReadOnlySpan<Vector2> points)
    {
        var p = points.ToArray();
        Array.Sort(p, (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[p.Length * 2];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], p[i] - hull[k - 2]) <= 1e-12f) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 1] - hull[k - 2], p[i] - hull[k - 2]) <= 1e-12f) k--;
            hull[k++] = p[i];
        }
        return hull[..Math.Max(0, k - 1)];
    }

    /// <summary>
    /// The polygon with every edge pushed out by <paramref name="r"/> (mitred corners): it holds every point within
    /// <paramref name="r"/> of the polygon, so a path that keeps out of it keeps an agent of that radius clear.
    /// </summary>
    public static Vector2[] Grow(Vector2[] poly, float r)
    {
        int n = poly.Length;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n];
            var cur = poly[i];
            var next = poly[(i + 1) % n];
            var n1 = OutNormal(prev, cur);
            var n2 = OutNormal(cur, next);
            float d = 1 + Vector2.Dot(n1, n2);
            result[i] = cur + (n1 + n2) * (r / MathF.Max(d, 0.25f));
        }
        return result;
    }

    static Vector2 OutNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(e.Y, -e.X);   // right of a counter-clockwise edge is outside
        return n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.Zero;
    }

    public static bool BoxesMeet(Vector2[] poly, Vector2 half)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in poly)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return maxX > -half.X && minX < half.X && maxY > -half.Y && minY < half.Y;
    }

    /// <summary>Strictly inside the convex polygon, by more than <paramref name="eps"/>.</summary>
    public static bool Inside(Vector2[] poly, Vector2 p, float eps)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Length] - a;
            float len = e.Length();
            if (len <= 0) continue;
            if (Cross(e, p - a) / len <= eps) return false;
        }
        return true;
    }

    /// <summary>Whether the segment passes through the polygon's inside (touching its edges or corners does not count).</summary>
    public static bool Crosses(Vector2[] poly, Vector2 a, Vector2 b, float eps)
    {
        float tIn = 0, tOut = 1;
        var d = b - a;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var e = poly[(i + 1) % poly.Length] - p;
            float len = e.Length();
            if (len <= 0) continue;
            // Signed distance inside this edge, along the segment: s(t) = s0 + t * ds; inside needs s > eps.
            float s0 = Cross(e, a - p) / len - eps;
            float ds = Cross(e, d) / len;
            if (MathF.Abs(ds) < 1e-12f)
            {
                if (s0 <= 0) return false;
                continue;
            }
            float t = -s0 / ds;
            if (ds > 0) tIn = MathF.Max(tIn, t);
            else tOut = MathF.Min(tOut, t);
            if (tIn >= tOut) return false;
        }
        return tIn < tOut;
    }

    /// <summary>The nearest point to <paramref name="p"/> on the polygon's boundary, pushed <paramref name="margin"/> out.</summary>
    public static Vector2 PushOut(Vector2[] poly, Vector2 p, float margin)
    {
        Vector2 best = p;
        float bestD = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var e = b - a;
            float t = e.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1) : 0;
            var q = a + e * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                var n = OutNormal(a, b);
                best = q + n * margin;
            }
        }
        return best;
    }

    public static Vector2 Clamp(Vector2 p, Vector2 half) => Vector2.Clamp(p, -half, half);

    /// <summary>
    /// The shortest way from <paramref name="from"/> to <paramref name="to"/> that keeps out of the polygons and inside
    /// the rectangle: straight when nothing is in the way, else through polygon corners (Dijkstra over the corners
    /// that see each other). The result holds the corners after the start, ending with the goal; with no way round it
    /// is the goal alone, and the walk itself keeps out of the polygons.
    /// </summary>
    public static void ShortestPath(Vector2 from, Vector2 to, List<Vector2[]> obstacles, Vector2 half, float eps, List<Vector2> path)
    {
        path.Clear();
        if (Visible(from, to, obstacles, eps)) { path.Add(to); return; }
        var nodes = new List<Vector2> { from, to };
        foreach (var poly in obstacles)
        {
            var centre = Vector2.Zero;
            foreach (var v in poly) centre += v;
            centre /= poly.Length;
            foreach (var v in poly)
            {
                var outward = v - centre;
                var node = v + (outward.LengthSquared() > 0 ? Vector2.Normalize(outward) : Vector2.Zero) * eps * 4;
                if (MathF.Abs(node.X) > half.X || MathF.Abs(node.Y) > half.Y) continue;
                if (obstacles.Any(o => Inside(o, node, eps))) continue;
                nodes.Add(node);
            }
        }
        int n = nodes.Count;
        var dist = new float[n];
        var prev = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[0] = 0;
        for (int iter = 0; iter < n; iter++)
        {
            int u = -1;
            for (int i = 0; i < n; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(dist[u])) break;
            done[u] = true;
            if (u == 1) break;
            for (int v = 0; v < n; v++)
            {
                if (done[v]) continue;
                float alt = dist[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (alt < dist[v] && Visible(nodes[u], nodes[v], obstacles, eps)) { dist[v] = alt; prev[v] = u; }
            }
        }
        if (prev[1] < 0) { path.Add(to); return; }
        for (int at = 1; at != 0; at = prev[at]) path.Add(nodes[at]);
        path.Reverse();
    }

    static bool Visible(Vector2 a, Vector2 b, List<Vector2[]> obstacles, float eps)
    {
        foreach (var o in obstacles) if (Crosses(o, a, b, eps)) return false;
        return true;
    }
}
