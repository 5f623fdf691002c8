using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Makes a model's one closed surface from its forms: their distance field (<see cref="SurfaceField"/>) sampled on a
/// grid as fine as the triangle budget allows and turned into quads (<see cref="SurfaceNets"/>), each point then
/// settled onto the field's zero; skin weights from how near each point lies to the forms of each part; and a texture
/// in which every quad has a small tile of its own, painted point by point with the hide of its part, so the paint
/// keeps the detail of the model's own patterns whatever the surface's shape.
/// </summary>
internal static class BlendedSurface
{
    // Texels a tile is wide, a one-texel border round it included: the border repeats the tile's edge, so filtering
    // never picks up a neighbouring tile's colour. A power of two, so that the texture's mipmaps keep the tiles apart
    // until a tile is down to a texel or two.
    const int Tile = 8;

    /// <param name="field">The field the surface was taken from, for what is seated on it afterwards.</param>
    public static SurfaceDesign Build(IReadOnlyList<SurfacePiece> pieces, int triangles, out SurfaceField field)
    {
        // A first, coarse grid says how much surface there is; quads grow with the square of the cell's inverse.
        var probe = SurfaceField.Box(pieces.Select(p => p.Form), 0);
        float coarse = MaxSide(probe.Max - probe.Min) / 48;
        var (_, roughQuads) = Extract(new SurfaceField(pieces, coarse));
        float cell = coarse * MathF.Sqrt(roughQuads.Length / 4f / (triangles / 2f));
        field = new SurfaceField(pieces, cell);
        var (points, quads) = Extract(field);
        var normals = Settle(field, points);
        var parts = pieces.Select(p => p.Part).Distinct().ToList();
        var weights = Weights(pieces, parts, points, field);
        return WithHalfJoints(Textured(pieces, parts, points, normals, quads, weights, field), parts);
    }

    static float MaxSide(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    static (Vector3[] Points, int[] Quads) Extract(SurfaceField field)
    {
        var (min, max) = field.Bounds;
        float pad = 3 * field.Cell;
        var origin = min - new Vector3(pad);
        var size = max - min + new Vector3(2 * pad);
        int nx = (int)MathF.Ceiling(size.X / field.Cell) + 1, ny = (int)MathF.Ceiling(size.Y / field.Cell) + 1, nz = (int)MathF.Ceiling(size.Z / field.Cell) + 1;
        var values = new float[nx * ny * nz];
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    values[x + nx * (y + ny * z)] = field.At(origin + new Vector3(x, y, z) * field.Cell);
        });
        return SurfaceNets.Extract(values, nx, ny, nz, origin, field.Cell);
    }

    /// <summary>Moves each point onto the field's zero (two Newton steps, none longer than half a cell) and returns the normals there.</summary>
    static Vector3[] Settle(SurfaceField field, Vector3[] points)
    {
        var normals = new Vector3[points.Length];
        Parallel.For(0, points.Length, i =>
        {
            var p = points[i];
            for (int k = 0; k < 2; k++)
            {
                var g = field.Gradient(p);
                float g2 = g.LengthSquared();
                if (g2 < 1e-12f) break;
                var step = field.At(p) * g / g2;
                float l = step.Length();
                if (l > 0.5f * field.Cell) step *= 0.5f * field.Cell / l;
                p -= step;
            }
            points[i] = p;
            var n = field.Gradient(p);
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        });
        return normals;
    }

    /// <summary>
    /// Each point follows the part whose forms it lies nearest, and, where it lies near that part's kin too, shares
    /// itself with them as it nears them, so a joint bends as a smooth sleeve; near a part off its line, it shares
    /// with the part both hang from.
    /// </summary>
    static BoneWeights[] Weights(IReadOnlyList<SurfacePiece> pieces, List<PartDesign> parts, Vector3[] points, SurfaceField field)
    {
        var forms = parts.Select(part => pieces.Where(p => p.Part == part).Select(p => p.Form).ToArray()).ToArray();
        var index = parts.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => x.i);
        int? Bone(PartDesign? p)
        {
            for (; p is not null; p = p.Parent)
                if (index.TryGetValue(p, out var i)) return i;
            return null;
        }
        // A part's kin: the bones up to two steps up or down its line (a shin's are its thigh and the body), never a
        // sibling: a point on one leg must not follow the leg beside it. Two steps, so that where a short thigh puts
        // body, thigh and shin all near one point, the point weighs the shin the same whichever of the three is nearest.
        var parent = parts.Select(p => Bone(p.Parent)).ToArray();
        var neighbours = parts.Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < parts.Count; i++)
            for (int up = parent[i] ?? -1, steps = 0; up >= 0 && steps < 2; up = parent[up] ?? -1, steps++)
            {
                neighbours[i].Add(up);
                neighbours[up].Add(i);
            }
        var kin = new bool[parts.Count, parts.Count];
        for (int i = 0; i < parts.Count; i++)
            foreach (var j in neighbours[i]) kin[i, j] = true;
        var common = new int[parts.Count, parts.Count];
        for (int i = 0; i < parts.Count; i++)
            for (int j = 0; j < parts.Count; j++)
                common[i, j] = Common(i, j, parent);
        // A joint blends over one and a half times as far as its thinner side is thick, never past five cells: a wider
        // sleeve lets the body pull at a short thigh's knee, or one belly point follow three legs at once.
        var thickness = forms.Select(SurfaceField.Thickness).ToArray();
        float Band(int i, int j) => Math.Clamp(1.5f * MathF.Min(thickness[i], thickness[j]), 1.5f * field.Cell, 5 * field.Cell);
        var weights = new BoneWeights[points.Length];
        Parallel.For(0, points.Length, v =>
        {
            var p = points[v];
            var d = new float[parts.Count];
            int nearest = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                d[i] = float.PositiveInfinity;
                foreach (var f in forms[i]) d[i] = MathF.Min(d[i], f.Distance(p, field.Thinnest));
                if (d[i] < d[nearest]) nearest = i;
            }
            var share = new float[parts.Count];
            share[nearest] = 1f;
            for (int j = 0; j < parts.Count; j++)
            {
                if (j == nearest) continue;
                float s = 1f - Paint.Smooth(0f, Band(nearest, j), d[j] - d[nearest]);
                if (s <= 0) continue;
                // Near a part off its own line (the head over a front leg) a point follows the part both hang from,
                // so what lies between them bends as a sleeve instead of tearing along one edge.
                share[kin[nearest, j] ? j : common[nearest, j]] += s;
            }
            Span<(int, float)> shares = stackalloc (int, float)[parts.Count];
            for (int i = 0; i < parts.Count; i++) shares[i] = (i, share[i]);
            weights[v] = BoneWeights.Strongest(shares);
        });
        return weights;
    }

    /// <summary>
    /// A part of no forms between two parts of the hide (a knee between thigh and shin) turns through half the joint's
    /// bend: where a point of the leg shares itself between the two, the middle of that share goes to it instead, so a
    /// deep bend is blended as two half bends and the sleeve folds in far less on its inside.
    /// </summary>
    static SurfaceDesign WithHalfJoints(SurfaceDesign design, List<PartDesign> parts)
    {
        var index = parts.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => x.i);
        var joints = new List<(PartDesign Joint, int Upper, int Lower)>();
        foreach (var p in parts)
            if (p.Parent is { } j && !index.ContainsKey(j) && j.Parent is { } u && index.TryGetValue(u, out var upper))
                joints.Add((j, upper, index[p]));
        if (joints.Count == 0) return design;
        var bones = parts.Concat(joints.Select(j => j.Joint)).ToList();
        var weights = design.Skin.Weights.ToArray();
        Parallel.For(0, weights.Length, v =>
        {
            var w = weights[v];
            var share = new float[bones.Count];
            foreach (var (b, x) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3) }) share[b] += x;
            for (int k = 0; k < joints.Count; k++)
            {
                var (_, u, l) = joints[k];
                float s = share[u] + share[l];
                // Only on the leg's own sleeve: near the hip, where the body holds much of a point, a share of the
                // knee's turn would pull it down with the shin.
                if (share[u] <= 0 || share[l] <= 0 || s < 0.6f * share.Sum()) continue;
                float t = share[l] / s;
                share[u] = s * MathF.Max(0, 1 - 2 * t);
                share[l] = s * MathF.Max(0, 2 * t - 1);
                share[parts.Count + k] += s * (1 - MathF.Abs(1 - 2 * t));
            }
            Span<(int, float)> shares = stackalloc (int, float)[bones.Count];
            for (int i = 0; i < bones.Count; i++) shares[i] = (i, share[i]);
            weights[v] = BoneWeights.Strongest(shares);
        });
        var binds = bones.Select(p => Matrix4x4.CreateTranslation(p.ModelPosition)).ToArray();
        return design with { Skin = new MeshSkin([.. bones.Select(p => p.Name)], binds, weights) };
    }

    /// <summary>The nearest bone above both <paramref name="a"/> and <paramref name="b"/> (or one of them, if it is above the other).</summary>
    static int Common(int a, int b, int?[] parent)
    {
        var above = new HashSet<int>();
        for (int? i = a; i is { } x; i = parent[x]) above.Add(x);
        for (int? j = b; j is { } y; j = parent[y])
            if (above.Contains(y)) return y;
        return a;
    }

    static SurfaceDesign Textured(IReadOnlyList<SurfacePiece> pieces, List<PartDesign> parts, Vector3[] points, Vector3[] normals, int[] quads, BoneWeights[] weights, SurfaceField field)
    {
        int count = quads.Length / 4;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        int rows = (count + columns - 1) / columns;
        int width = columns * Tile, height = rows * Tile;
        var rgba = new byte[width * height * 4];
        var positions = new Vector3[count * 4];
        var vertexNormals = new Vector3[count * 4];
        var uvs = new Vector2[count * 4];
        var skin = new BoneWeights[count * 4];
        var indices = new int[count * 6];
        // The hide of each part: the first piece's paint on it.
        var paintOf = parts.ToDictionary(p => p, p => pieces.First(x => x.Part == p).Paint);
        Parallel.For(0, count, q =>
        {
            int a = quads[4 * q], b = quads[4 * q + 1], c = quads[4 * q + 2], d = quads[4 * q + 3];
            int[] corners = [a, b, c, d];
            int tx = q % columns * Tile, ty = q / columns * Tile;
            Vector2[] tileCorners = [new(tx + 1, ty + 1), new(tx + Tile - 1, ty + 1), new(tx + Tile - 1, ty + Tile - 1), new(tx + 1, ty + Tile - 1)];
            for (int k = 0; k < 4; k++)
            {
                int at = 4 * q + k;
                positions[at] = points[corners[k]];
                vertexNormals[at] = normals[corners[k]];
                uvs[at] = new Vector2(tileCorners[k].X / width, tileCorners[k].Y / height);
                skin[at] = weights[corners[k]];
            }
            // The shorter diagonal splits the quad, so a fold across it stays a fold.
            bool acrossAC = Vector3.DistanceSquared(points[a], points[c]) <= Vector3.DistanceSquared(points[b], points[d]);
            int o = 4 * q;
            int[] tris = acrossAC ? [o, o + 1, o + 2, o, o + 2, o + 3] : [o, o + 1, o + 3, o + 1, o + 2, o + 3];
            tris.CopyTo(indices, 6 * q);

            var paint = paintOf[parts[weights[a].Bone0]];
            int inner = Tile - 2;
            for (int j = 0; j < Tile; j++)
                for (int i = 0; i < Tile; i++)
                {
                    float s = (Math.Clamp(i - 1, 0, inner - 1) + 0.5f) / inner, t = (Math.Clamp(j - 1, 0, inner - 1) + 0.5f) / inner;
                    var (pa, pb, pc, pd) = (points[a], points[b], points[c], points[d]);
                    var (na, nb, nc, nd) = (normals[a], normals[b], normals[c], normals[d]);
                    Vector3 p, n;
                    if (acrossAC && s >= t) { p = pa * (1 - s) + pb * (s - t) + pc * t; n = na * (1 - s) + nb * (s - t) + nc * t; }
                    else if (acrossAC) { p = pa * (1 - t) + pc * s + pd * (t - s); n = na * (1 - t) + nc * s + nd * (t - s); }
                    else if (s + t <= 1) { p = pa * (1 - s - t) + pb * s + pd * t; n = na * (1 - s - t) + nb * s + nd * t; }
                    else { p = pb * (1 - t) + pc * (s + t - 1) + pd * (1 - s); n = nb * (1 - t) + nc * (s + t - 1) + nd * (1 - s); }
                    var colour = paint(p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                    int px = ((ty + j) * width + tx + i) * 4;
                    rgba[px] = Byte(colour.R);
                    rgba[px + 1] = Byte(colour.G);
                    rgba[px + 2] = Byte(colour.B);
                    rgba[px + 3] = 255;
                }
        });
        var white = Enumerable.Repeat(Rgba.White, positions.Length).ToArray();
        var mesh = new Mesh(positions, vertexNormals, white, indices, uvs);
        // Bones in the rest pose: each part's frame is its pivot, unturned.
        var binds = parts.Select(p => Matrix4x4.CreateTranslation(p.ModelPosition)).ToArray();
        return new SurfaceDesign(mesh, new MeshSkin([.. parts.Select(p => p.Name)], binds, skin), new SurfaceTexture(width, height, rgba, Tile));
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
}
