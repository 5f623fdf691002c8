using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// A coarser copy of a closed skinned surface, for where its triangles would be smaller than the pixels they cover.
/// Merging the vertices of a grid's cells (as <see cref="MeshSimplifier"/> does for rigid meshes) would merge nothing
/// on a textured surface, whose every quad has a tile of its own, and would join parts closer than a cell (a small
/// animal's two feet) by a web that tears as they part. So the surface's points are welded and its edges collapsed,
/// the ones whose loss changes its shape least first (the squared distances to the planes of the triangles they
/// stood in), never in a way that would pinch it, turn a triangle over, or join two parts that do not bend together:
/// it stays one closed surface of the same pieces. Each point then takes the bone weights, normal and colour of the
/// original surface where it lies, and each triangle a tile of texture painted from the original's picture.
/// </summary>
public static class SurfaceSimplifier
{
    // Texels a tile is wide, a one-texel border round it included, which repeats the tile's edge so filtering never
    // picks up a neighbour's colour.
    const int Tile = 10;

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

    /// <summary>
    /// The copy <paramref name="step"/> steps of two coarser than the surface's own cell (<see cref="CellOf"/>): a
    /// quarter of the triangles for each step.
    /// </summary>
    public static SkinnedCopy Simplify(Mesh mesh, MeshSkin skin, SurfaceTexture? texture, int step)
    {
        if (step < 1) throw new ArgumentOutOfRangeException(nameof(step), step, "a copy is at least one step coarser");
        if (skin.VertexCount != mesh.VertexCount) throw new ArgumentException("the skin was made for another mesh");
        if (mesh.TriangleCount == 0) throw new ArgumentException("a surface has triangles");
        float cell = CellOf(mesh) * MathF.Pow(2, step);
        int target = Math.Max(4, (int)(mesh.TriangleCount / MathF.Pow(4, step)));
        var (points, triangles) = EdgeCollapse.Run(mesh, skin, target);
        var grid = new TriangleGrid(mesh.Positions, mesh.Indices, CellOf(mesh));
        var normals = new Vector3[points.Length];
        var weights = new BoneWeights[points.Length];
        var colours = new Rgba[points.Length];
        Parallel.For(0, points.Length, i => (normals[i], weights[i], colours[i]) = Found(mesh, skin, grid, points[i]));
        return Built(mesh, texture, skin, grid, points, normals, weights, colours, triangles, cell);
    }

    /// <summary>The original surface's normal, bone weights and colour at its point nearest to p.</summary>
    static (Vector3, BoneWeights, Rgba) Found(Mesh mesh, MeshSkin skin, TriangleGrid grid, Vector3 p)
    {
        var (t, w, _) = grid.Nearest(p);
        var (a, b, c) = grid.Vertices(t);
        var n = mesh.Normals[a] * w.X + mesh.Normals[b] * w.Y + mesh.Normals[c] * w.Z;
        var (ca, cb, cc) = (mesh.Colours[a], mesh.Colours[b], mesh.Colours[c]);
        var colour = new Rgba(ca.R * w.X + cb.R * w.Y + cc.R * w.Z, ca.G * w.X + cb.G * w.Y + cc.G * w.Z,
            ca.B * w.X + cb.B * w.Y + cc.B * w.Z, ca.A * w.X + cb.A * w.Y + cc.A * w.Z);
        return (n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY, Blended(skin, (a, w.X), (b, w.Y), (c, w.Z)), colour);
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
        var kept = shares[..n];
        foreach (var (_, s) in kept)
            if (s > 0) return BoneWeights.Strongest(kept);
        // Rounding left no share anywhere: the first corner's weights stand.
        return skin.Weights[corners[0].Vertex];
    }

    static SkinnedCopy Built(Mesh mesh, SurfaceTexture? texture, MeshSkin skin, TriangleGrid grid, Vector3[] points, Vector3[] normals,
        BoneWeights[] weights, Rgba[] colours, int[] triangles, float cell)
    {
        int count = triangles.Length / 3;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        int rows = (count + columns - 1) / columns;
        int width = columns * Tile, height = rows * Tile;
        var rgba = texture is null ? null : new byte[width * height * 4];
        var positions = new Vector3[count * 3];
        var vertexNormals = new Vector3[count * 3];
        var vertexColours = new Rgba[count * 3];
        var uvs = texture is null ? [] : new Vector2[count * 3];
        var vertexWeights = new BoneWeights[count * 3];
        var indices = new int[count * 3];
        Parallel.For(0, count, t =>
        {
            int tx = t % columns * Tile, ty = t / columns * Tile;
            for (int k = 0; k < 3; k++)
            {
                int at = 3 * t + k, p = triangles[at];
                positions[at] = points[p];
                vertexNormals[at] = normals[p];
                vertexWeights[at] = weights[p];
                vertexColours[at] = texture is null ? colours[p] : Rgba.White;
                indices[at] = at;
                // Each triangle takes the lower left half of its tile: corners at its top left, top right and bottom left.
                if (texture is not null) uvs[at] = new Vector2(tx + (k == 1 ? Tile - 1 : 1), ty + (k == 2 ? Tile - 1 : 1)) / new Vector2(width, height);
            }
            if (texture is not null)
                PaintTile(mesh, texture, grid, rgba!, width, tx, ty, points[triangles[3 * t]], points[triangles[3 * t + 1]], points[triangles[3 * t + 2]]);
        });
        var copy = new Mesh(positions, vertexNormals, vertexColours, indices, uvs);
        return new SkinnedCopy(copy, skin.WithWeights(vertexWeights), rgba is null ? null : new SurfaceTexture(width, height, rgba), cell);
    }

    /// <summary>
    /// One triangle's tile: each texel takes the original's paint at the original surface's point nearest to where
    /// the texel lies on the triangle (texels past its long side, which filtering may still read, as on that side).
    /// </summary>
    static void PaintTile(Mesh mesh, SurfaceTexture texture, TriangleGrid grid, byte[] rgba, int width, int tx, int ty, Vector3 pa, Vector3 pb, Vector3 pc)
    {
        const int inner = Tile - 2;
        var uv = mesh.TexCoords;
        for (int j = 0; j < Tile; j++)
            for (int i = 0; i < Tile; i++)
            {
                float s = (Math.Clamp(i - 1, 0, inner - 1) + 0.5f) / inner, t = (Math.Clamp(j - 1, 0, inner - 1) + 0.5f) / inner;
                if (s + t > 1) (s, t) = (s / (s + t), t / (s + t));
                var p = pa * (1 - s - t) + pb * s + pc * t;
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
