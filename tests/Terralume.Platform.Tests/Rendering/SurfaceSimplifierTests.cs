using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Rendering;

public sealed class SurfaceSimplifierTests
{
    const float Cell = 0.05f;
    static readonly string[] BoneNames = ["Body", "LegL", "LegR"];
    static readonly Vector3[] Hips = [Vector3.Zero, new(-0.2f, 1, 1), new(0.2f, 1, 1)];

    static float Segment(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t) - r;
    }

    static float Body(Vector3 p) => Segment(p, new Vector3(0, 1, 0.2f), new Vector3(0, 1, 1.8f), 0.4f);
    static float Leg(Vector3 p, float side) => Segment(p, new Vector3(side * 0.2f, 1, 1), new Vector3(side * 0.2f, 0, 1), 0.12f);
    static float Field(Vector3 p) => MathF.Min(Body(p), MathF.Min(Leg(p, -1), Leg(p, 1)));

    /// <summary>
    /// A body with two legs hanging side by side, a third of their width apart (less than a cell of the copies two
    /// steps coarse), as a hide is made: one closed surface, a vertex per quad corner, each point following the body
    /// and its nearer leg only, painted through a texture red left of the middle and blue right of it.
    /// </summary>
    static (Mesh Mesh, MeshSkin Skin, SurfaceTexture Texture) Animal()
    {
        var min = new Vector3(-0.8f, -0.3f, -0.4f);
        int nx = 33, ny = 40, nz = 53;
        var values = new float[nx * ny * nz];
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++) values[x + nx * (y + ny * z)] = Field(min + new Vector3(x, y, z) * Cell);
        var (points, quads) = SurfaceNets.Extract(values, nx, ny, nz, min, Cell);
        var positions = new List<Vector3>();
        var weights = new List<BoneWeights>();
        var indices = new List<int>();
        for (int q = 0; q < quads.Length; q += 4)
        {
            int o = positions.Count;
            for (int k = 0; k < 4; k++)
            {
                var p = points[quads[q + k]];
                positions.Add(p);
                int leg = p.X < 0 ? 1 : 2;
                float body = Body(p) + 0.02f, limb = Leg(p, leg == 1 ? -1 : 1) + 0.02f;
                weights.Add(BoneWeights.Strongest([(0, 1 / MathF.Max(body * body, 1e-6f)), (leg, 1 / MathF.Max(limb * limb, 1e-6f))]));
            }
            indices.AddRange([o, o + 1, o + 2, o, o + 2, o + 3]);
        }
        var normals = positions.Select(p =>
        {
            const float h = 1e-3f;
            var g = new Vector3(Field(p + Vector3.UnitX * h) - Field(p - Vector3.UnitX * h), Field(p + Vector3.UnitY * h) - Field(p - Vector3.UnitY * h),
                Field(p + Vector3.UnitZ * h) - Field(p - Vector3.UnitZ * h));
            return Vector3.Normalize(g);
        }).ToArray();
        var uv = positions.Select(p => new Vector2(p.X < 0 ? 0.25f : 0.75f, 0.5f)).ToArray();
        var mesh = new Mesh([.. positions], normals, [.. positions.Select(_ => Rgba.White)], [.. indices], uv);
        var skin = new MeshSkin(BoneNames, [.. Hips.Select(h => Matrix4x4.CreateTranslation(h))], [.. weights]);
        var texture = new SurfaceTexture(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        return (mesh, skin, texture);
    }

    static readonly Lazy<(Mesh Mesh, MeshSkin Skin, SurfaceTexture Texture)> Shared = new(Animal);

    /// <summary>Every directed edge of a mesh welded by position, with how many times it is walked.</summary>
    static Dictionary<(Vector3, Vector3), int> Edges(Mesh mesh)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (p[idx[t + k]], p[idx[t + (k + 1) % 3]]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        return edges;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_copy_is_one_closed_surface_with_a_quarter_of_the_triangles_a_step_and_its_legs_kept_apart(int step)
    {
        var (mesh, skin, texture) = Shared.Value;
        var copy = SurfaceSimplifier.Simplify(mesh, skin, texture, step);
        Assert.InRange(copy.Cell / MathF.Pow(2, step), 0.6f * Cell, 1.4f * Cell);
        Assert.InRange(copy.Mesh.TriangleCount, 4, mesh.TriangleCount / Math.Pow(4, step) + 1);
        var edges = Edges(copy.Mesh);
        Assert.All(edges, e => Assert.True(e.Key.Item1 != e.Key.Item2 && e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, $"edge {e.Key}"));
        // No triangle reaches from one leg to the other: the gap between them stays open however coarse the cell.
        var w = copy.Skin.Weights;
        var idx = copy.Mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var bones = new[] { w[idx[t]].Bone0, w[idx[t + 1]].Bone0, w[idx[t + 2]].Bone0 };
            Assert.False(bones.Contains(1) && bones.Contains(2), $"triangle {t / 3} joins the two legs");
        }
        // Reaches as far as the original does: the legs' feet and the body's ends are not worn away.
        Assert.True(Vector3.Distance(copy.Mesh.Min, mesh.Min) < copy.Cell && Vector3.Distance(copy.Mesh.Max, mesh.Max) < copy.Cell,
            $"{copy.Mesh.Min} to {copy.Mesh.Max}, the original {mesh.Min} to {mesh.Max}");
    }

    [Fact]
    public void A_copy_follows_the_pose_its_surface_is_given_as_the_legs_swing_apart()
    {
        var (mesh, skin, texture) = Shared.Value;
        var copy = SurfaceSimplifier.Simplify(mesh, skin, texture, 2);
        var host = new TestHost();
        SkinnedSurfaceRenderer renderer = null!;
        Transform[] bones = [];
        host.Runtime.Enter(() =>
        {
            var root = host.Runtime.CreateObject("Body").Transform;
            var legs = new[] { 1, 2 }.Select(i =>
            {
                var leg = host.Runtime.CreateObject(BoneNames[i], root).Transform;
                leg.LocalPosition = Hips[i];
                return leg;
            }).ToArray();
            bones = [root, .. legs];
            renderer = root.Object.AddComponent<SkinnedSurfaceRenderer>();
            renderer.Set(mesh, skin, bones);
        });
        bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
        bones[2].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        var positions = new Vector3[copy.Mesh.VertexCount];
        var normals = new Vector3[copy.Mesh.VertexCount];
        renderer.PoseCopy(copy, positions, normals);
        var fine = renderer.PosedPositions.ToArray().Distinct().ToArray();
        var rest = copy.Mesh.Positions;
        float worst = 0;
        for (int v = 0; v < positions.Length; v++)
        {
            float nearest = fine.Min(f => Vector3.Distance(f, positions[v]));
            worst = MathF.Max(worst, nearest);
            Assert.Equal(1f, normals[v].Length(), 3);
        }
        Assert.True(worst < copy.Cell, $"a point of the copy lies {worst:0.000} off the posed surface (cell {copy.Cell:0.000})");
        // The feet went out to the sides with their legs, and the copies of each point with them as one.
        Assert.True(positions.Min(p => p.X) < mesh.Min.X - 0.3f && positions.Max(p => p.X) > mesh.Max.X + 0.3f);
        var points = copy.Points;
        for (int v = 0; v < positions.Length; v++) Assert.Equal(positions[points.First[points.PointOf[v]]], positions[v]);
        // A copy of another surface, skinned to one bone, is not this one's to pose.
        var ball = Mesh.Sphere(Vector3.Zero, 1, Rgba.White);
        var ballCopy = SurfaceSimplifier.Simplify(ball, new MeshSkin(["A"], [Matrix4x4.Identity], [.. Enumerable.Repeat(new BoneWeights(0, 1), ball.VertexCount)]), null, 1);
        Assert.Throws<ArgumentException>(() => renderer.PoseCopy(ballCopy, positions, normals));
    }

    [Fact]
    public void Each_triangle_of_a_copy_is_painted_from_where_it_lies_on_the_original()
    {
        var (mesh, skin, texture) = Shared.Value;
        var copy = SurfaceSimplifier.Simplify(mesh, skin, texture, 1);
        var p = copy.Mesh.Positions;
        var uv = copy.Mesh.TexCoords;
        var idx = copy.Mesh.Indices;
        var picture = copy.Texture!;
        int checkedCount = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var centre = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3;
            if (MathF.Abs(centre.X) < 2 * copy.Cell) continue;   // the seam between the paints is a cell or two wide
            var inTile = (uv[idx[t]] * 2 + uv[idx[t + 1]] + uv[idx[t + 2]]) / 4;
            var colour = picture.Sample(inTile.X, inTile.Y);
            Assert.Equal(centre.X < 0 ? (1f, 0f) : (0f, 1f), (colour.R, colour.B));
            checkedCount++;
        }
        Assert.True(checkedCount > idx.Length / 3 / 2);
    }

    [Fact]
    public void A_surface_s_points_carry_its_triangles_and_a_copy_needs_a_fitting_skin_and_a_coarser_step()
    {
        var (mesh, skin, texture) = Shared.Value;
        var points = SurfacePoints.Of(mesh, skin);
        // The animal repeats each point once per quad it corners: four quads meet at most points.
        Assert.InRange(points.Count, mesh.VertexCount / 5, mesh.VertexCount / 3);
        // The same triangles, corner for corner and each way round, only in another order.
        var counts = new Dictionary<(Vector3, Vector3, Vector3), int>();
        var tris = points.Triangles;
        var first = points.First;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var key = (mesh.Positions[first[tris[t]]], mesh.Positions[first[tris[t + 1]]], mesh.Positions[first[tris[t + 2]]]);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3) counts[(mesh.Positions[idx[t]], mesh.Positions[idx[t + 1]], mesh.Positions[idx[t + 2]])] -= 1;
        Assert.All(counts.Values, c => Assert.Equal(0, c));
        Assert.Equal(idx.Length, tris.Length);
        Assert.Same(points, SurfacePoints.Of(mesh, skin));

        Assert.Throws<ArgumentOutOfRangeException>(() => SurfaceSimplifier.Simplify(mesh, skin, texture, 0));
        var other = new MeshSkin(["A"], [Matrix4x4.Identity], [new BoneWeights(0, 1)]);
        Assert.Throws<ArgumentException>(() => SurfaceSimplifier.Simplify(mesh, other, texture, 1));
        Assert.Throws<ArgumentException>(() => SurfacePoints.Of(mesh, other));
    }
}
