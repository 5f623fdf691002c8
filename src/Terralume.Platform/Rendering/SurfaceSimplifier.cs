using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// A coarser copy of a closed skinned surface, for where its triangles would be smaller than the pixels they cover.
/// Merging vertices (as <see cref="MeshSimplifier"/> does for rigid meshes) would neither keep such a surface closed
/// nor merge anything on a textured one, whose every quad has a tile of its own; so the surface is made again: what
/// lies inside it is sampled on a grid of the coarser cell and turned into a closed surface of its own
/// (<see cref="SurfaceNets"/>), each point settled onto the original surface and given the bone weights and normal
/// blended there, and each quad a tile of texture painted from the original's picture where the quad lies. A part
/// thinner than the cell may thin out or vanish: at the distance the copy is drawn from, it spans less than a pixel.
/// </summary>
public static class SurfaceSimplifier
{
    // Texels a tile is wide, a one-texel border round it included, which repeats the tile's edge so filtering never
    // picks up a neighbour's colour.
    const int Tile = 10;

    // The surface is grown by this share of a cell before it is sampled, and its points brought back onto it after:
    // grown so, a part of any thinness is wider than the gaps between the grid's lines, so it keeps its samples
    // instead of falling through them.
    internal static float Grown = float.Parse(Environment.GetEnvironmentVariable("TL_GROWN") ?? "0.75", System.Globalization.CultureInfo.InvariantCulture);
    internal static float Left = float.Parse(Environment.GetEnvironmentVariable("TL_LEFT") ?? "0.1", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A surface's own cell, which its copies' cells are steps of two from: the middle length of its triangles' first
    /// sides (a surface of quads split in two runs them along its quads' sides).
    /// </summary>
    public static float CellOf(Mesh mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        if (idx.Length == 0) return 0;
        var sides = new float[idx.Length / 3];
        for (int t = 0; t < sides.Length; t++) sides[t] = Vector3.Distance(p[idx[3 * t]], p[idx[3 * t + 1]]);
        Array.Sort(sides);
        return sides[sides.Length / 2];
    }

    /// <summary>The copy of <paramref name="step"/> steps of two coarser than the surface's own cell (<see cref="CellOf"/>).</summary>
    public static SkinnedCopy Simplify(Mesh mesh, MeshSkin skin, SurfaceTexture? texture, int step) =>
        Simplify(mesh, skin, texture, CellOf(mesh) * MathF.Pow(2, step));

    public static SkinnedCopy Simplify(Mesh mesh, MeshSkin skin, SurfaceTexture? texture, float cell)
    {
        if (skin.VertexCount != mesh.VertexCount) throw new ArgumentException("the skin was made for another mesh");
        if (!(cell > 0) || float.IsInfinity(cell)) throw new ArgumentOutOfRangeException(nameof(cell), cell, "a cell has a size");
        if (mesh.TriangleCount == 0) throw new ArgumentException("a surface has triangles");
        var grid = new TriangleGrid(mesh.Positions, mesh.Indices, cell);
        var (values, n, origin) = Field(mesh, skin, grid, cell);
        var (points, quads) = SurfaceNets.Extract(values, n.X, n.Y, n.Z, origin, cell);
        if (quads.Length == 0) throw new ArgumentException("the surface is thinner everywhere than the cell");
        var normals = new Vector3[points.Length];
        var weights = new BoneWeights[points.Length];
        var colours = new Rgba[points.Length];
        Parallel.For(0, points.Length, i => (points[i], normals[i], weights[i], colours[i]) = Settled(mesh, skin, grid, points[i], cell));
        return Built(mesh, skin, texture, grid, points, normals, weights, colours, quads, cell);
    }

    /// <summary>
    /// The distance to the surface at each sample of a grid round it less the growth, negative inside: inside is where
    /// a line along X from the sample crosses the surface more times one way than the other (so a fold that overlaps
    /// itself a little is still inside once). Where two parts that never bend together (two legs side by side, an arm
    /// folded against a thigh) come within a cell and the growth of each other, the surface is not grown: grown samples
    /// next to each other would join them by a web that stretches as they part.
    /// </summary>
    static (float[] Values, (int X, int Y, int Z) Size, Vector3 Origin) Field(Mesh mesh, MeshSkin skin, TriangleGrid grid, float cell)
    {
        var kin = Kin(skin);
        // Three cells of outside all round; and the grid set off by odd fractions of a cell, so no line of samples
        // runs exactly through a corner or along an edge of the surface.
        var origin = mesh.Min - new Vector3(3 * cell) - new Vector3(0.1273f, 0.2391f, 0.3517f) * cell;
        var extent = mesh.Max + new Vector3(3 * cell) - origin;
        int nx = (int)MathF.Ceiling(extent.X / cell) + 1, ny = (int)MathF.Ceiling(extent.Y / cell) + 1, nz = (int)MathF.Ceiling(extent.Z / cell) + 1;
        var crossings = new List<(float X, int Way)>?[ny * nz];
        int triangles = mesh.TriangleCount;
        for (int t = 0; t < triangles; t++)
        {
            var (a, b, c) = grid.Corners(t);
            double area = (double)(b.Y - a.Y) * (c.Z - a.Z) - (double)(c.Y - a.Y) * (b.Z - a.Z);
            if (area == 0) continue;   // edge-on to the lines: its neighbours are crossed instead
            int y0 = (int)MathF.Ceiling((MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - origin.Y) / cell), y1 = (int)MathF.Floor((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - origin.Y) / cell);
            int z0 = (int)MathF.Ceiling((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - origin.Z) / cell), z1 = (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - origin.Z) / cell);
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, nz - 1); z++)
                for (int y = Math.Max(y0, 0); y <= Math.Min(y1, ny - 1); y++)
                {
                    double py = origin.Y + (double)y * cell, pz = origin.Z + (double)z * cell;
                    double u = ((b.Y - py) * (c.Z - pz) - (c.Y - py) * (b.Z - pz)) / area;
                    double v = ((c.Y - py) * (a.Z - pz) - (a.Y - py) * (c.Z - pz)) / area;
                    double w = 1 - u - v;
                    if (u < 0 || v < 0 || w < 0) continue;
                    float x = (float)(u * a.X + v * b.X + w * c.X);
                    (crossings[y + ny * z] ??= []).Add((x, area > 0 ? 1 : -1));
                }
        }
        var values = new float[nx * ny * nz];
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
            {
                var line = crossings[y + ny * z];
                line?.Sort((p, q) => p.X.CompareTo(q.X));
                int next = 0, winding = 0;
                for (int x = 0; x < nx; x++)
                {
                    var p = origin + new Vector3(x, y, z) * cell;
                    while (line is not null && next < line.Count && line[next].X < p.X) winding += line[next++].Way;
                    // Far samples only need their side: the distance is measured where it sets where a crossing lies.
                    float d = MathF.Min(grid.Nearest(p, 2).Distance, 2 * cell);
                    bool grows = winding != 0 || d >= Grown * cell || !Apart(mesh, skin, grid, kin, p, (Grown + 1) * cell);
                    float v = winding != 0 ? -d - Grown * cell : grows ? d - Grown * cell : d;
                    values[x + nx * (y + ny * z)] = v == 0 ? 1e-7f : v;
                }
            }
        });
        return (values, (nx, ny, nz), origin);
    }

    /// <summary>Which bones bend the surface together: those that share a vertex somewhere.</summary>
    static bool[,] Kin(MeshSkin skin)
    {
        int n = skin.BoneNames.Count;
        var kin = new bool[n, n];
        Span<int> bones = stackalloc int[BoneWeights.MaxBones];
        foreach (var w in skin.Weights)
        {
            int count = 0;
            if (w.Weight0 > 0) bones[count++] = w.Bone0;
            if (w.Weight1 > 0) bones[count++] = w.Bone1;
            if (w.Weight2 > 0) bones[count++] = w.Bone2;
            if (w.Weight3 > 0) bones[count++] = w.Bone3;
            for (int i = 0; i < count; i++)
                for (int j = 0; j < count; j++) kin[bones[i], bones[j]] = true;
        }
        return kin;
    }

    /// <summary>Whether the surface within <paramref name="radius"/> of p belongs to two parts that do not bend together.</summary>
    static bool Apart(Mesh mesh, MeshSkin skin, TriangleGrid grid, bool[,] kin, Vector3 p, float radius)
    {
        int first = -1;
        bool apart = false;
        grid.Near(p, radius, t =>
        {
            if (apart) return;
            var (a, b, c) = grid.Vertices(t);
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                int bone = skin.Weights[v].Bone0;
                if (first < 0) first = bone;
                else if (!kin[first, bone]) { apart = true; return; }
            }
        });
        return apart;
    }

    /// <summary>A point moved onto the surface (no farther than half a cell), with the normal, bone weights and colour there.</summary>
    static (Vector3, Vector3, BoneWeights, Rgba) Settled(Mesh mesh, MeshSkin skin, TriangleGrid grid, Vector3 p, float cell)
    {
        var (t, w, distance) = grid.Nearest(p);
        var (a, b, c) = grid.Vertices(t);
        var on = mesh.Positions[a] * w.X + mesh.Positions[b] * w.Y + mesh.Positions[c] * w.Z;
        // Brought back most of the way: the two sides of a part thinner than the cell would otherwise meet at one point of
        // its edge, and the copy fold flat there.
        var step = (on - p) * (1 - Left);
        if (distance > 2 * cell) step *= 2 * cell / distance;
        var n = mesh.Normals[a] * w.X + mesh.Normals[b] * w.Y + mesh.Normals[c] * w.Z;
        var ca = mesh.Colours[a];
        var cb = mesh.Colours[b];
        var cc = mesh.Colours[c];
        var colour = new Rgba(ca.R * w.X + cb.R * w.Y + cc.R * w.Z, ca.G * w.X + cb.G * w.Y + cc.G * w.Z,
            ca.B * w.X + cb.B * w.Y + cc.B * w.Z, ca.A * w.X + cb.A * w.Y + cc.A * w.Z);
        return (p + step, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY, Blended(skin, (a, w.X), (b, w.Y), (c, w.Z)), colour);
    }

    /// <summary>The weights of three vertices blended by their shares, the strongest four kept.</summary>
    static BoneWeights Blended(MeshSkin skin, params ReadOnlySpan<(int Vertex, float Share)> corners)
    {
        Span<(int, float)> shares = stackalloc (int, float)[3 * BoneWeights.MaxBones];
        int n = 0;
        foreach (var (v, share) in corners)
        {
            var w = skin.Weights[v];
            foreach (var (bone, weight) in (ReadOnlySpan<(int, float)>)[(w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3)])
            {
                if (!(weight > 0)) continue;
                int at = 0;
                while (at < n && shares[at].Item1 != bone) at++;
                if (at == n) shares[n++] = (bone, 0f);
                shares[at].Item2 += weight * MathF.Max(share, 0f);
            }
        }
        // A corner at the very point carries the whole share; if rounding left nothing, the nearest corner's weights stand.
        var kept = shares[..n];
        foreach (var (_, s) in kept)
            if (s > 0) return BoneWeights.Strongest(kept);
        return skin.Weights[corners[0].Vertex];
    }

    static SkinnedCopy Built(Mesh mesh, MeshSkin skin, SurfaceTexture? texture, TriangleGrid grid, Vector3[] points, Vector3[] normals,
        BoneWeights[] weights, Rgba[] colours, int[] quads, float cell)
    {
        int count = quads.Length / 4;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        int rows = (count + columns - 1) / columns;
        int width = columns * Tile, height = rows * Tile;
        var rgba = texture is null ? null : new byte[width * height * 4];
        var positions = new Vector3[count * 4];
        var vertexNormals = new Vector3[count * 4];
        var vertexColours = new Rgba[count * 4];
        var uvs = texture is null ? [] : new Vector2[count * 4];
        var vertexWeights = new BoneWeights[count * 4];
        var indices = new int[count * 6];
        Parallel.For(0, count, q =>
        {
            Span<int> corner = [quads[4 * q], quads[4 * q + 1], quads[4 * q + 2], quads[4 * q + 3]];
            int tx = q % columns * Tile, ty = q / columns * Tile;
            for (int k = 0; k < 4; k++)
            {
                int at = 4 * q + k;
                positions[at] = points[corner[k]];
                vertexNormals[at] = normals[corner[k]];
                vertexWeights[at] = weights[corner[k]];
                vertexColours[at] = texture is null ? colours[corner[k]] : Rgba.White;
                if (texture is not null)
                    uvs[at] = new Vector2(tx + (k is 1 or 2 ? Tile - 1 : 1), ty + (k >= 2 ? Tile - 1 : 1)) / new Vector2(width, height);
            }
            var (pa, pb, pc, pd) = (points[corner[0]], points[corner[1]], points[corner[2]], points[corner[3]]);
            // The shorter diagonal splits the quad, so a fold across it stays a fold.
            bool acrossAC = Vector3.DistanceSquared(pa, pc) <= Vector3.DistanceSquared(pb, pd);
            int o = 4 * q;
            ReadOnlySpan<int> tris = acrossAC ? [o, o + 1, o + 2, o, o + 2, o + 3] : [o, o + 1, o + 3, o + 1, o + 2, o + 3];
            tris.CopyTo(indices.AsSpan(6 * q));
            if (texture is not null) PaintTile(mesh, texture, grid, rgba!, width, tx, ty, acrossAC, pa, pb, pc, pd);
        });
        var copy = new Mesh(positions, vertexNormals, vertexColours, indices, uvs);
        return new SkinnedCopy(copy, skin.WithWeights(vertexWeights), rgba is null ? null : new SurfaceTexture(width, height, rgba), cell);
    }

    /// <summary>
    /// One quad's tile: each texel takes the original's paint at the original surface's point nearest to where the
    /// texel lies on the quad (its two triangles as the quad is split; the border repeats the edge texels).
    /// </summary>
    static void PaintTile(Mesh mesh, SurfaceTexture texture, TriangleGrid grid, byte[] rgba, int width, int tx, int ty, bool acrossAC,
        Vector3 pa, Vector3 pb, Vector3 pc, Vector3 pd)
    {
        const int inner = Tile - 2;
        var uv = mesh.TexCoords;
        for (int j = 0; j < Tile; j++)
            for (int i = 0; i < Tile; i++)
            {
                float s = (Math.Clamp(i - 1, 0, inner - 1) + 0.5f) / inner, t = (Math.Clamp(j - 1, 0, inner - 1) + 0.5f) / inner;
                Vector3 p;
                if (acrossAC) p = s >= t ? pa * (1 - s) + pb * (s - t) + pc * t : pa * (1 - t) + pc * s + pd * (t - s);
                else p = s + t <= 1 ? pa * (1 - s - t) + pb * s + pd * t : pb * (1 - t) + pc * (s + t - 1) + pd * (1 - s);
                var (tri, w, _) = grid.Nearest(p);
                var (a, b, c) = grid.Vertices(tri);
                var at = uv[a] * w.X + uv[b] * w.Y + uv[c] * w.Z;
                var colour = texture.Sample(at.X, at.Y);
                int px = ((ty + j) * width + tx + i) * 4;
                rgba[px] = Byte(colour.R);
                rgba[px + 1] = Byte(colour.G);
                rgba[px + 2] = Byte(colour.B);
                rgba[px + 3] = Byte(colour.A);
            }
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
}
