using System.Numerics;
using Terralume.Creatures.Bestiary;
using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Creatures;

/// <summary>
/// Each animal's hide is one closed, skinned, painted surface: closed at rest and in every pose its clips give it,
/// with no edge torn long where a joint bends, within its share of triangles, painted through its texture.
/// </summary>
public sealed class SurfaceTests
{
    public static TheoryData<string> Species => [.. Bestiary.Species];

    /// <summary>The surface's vertices welded where they coincide (the texture's tiles give each quad corners of its own).</summary>
    static int[] Welded(ReadOnlySpan<Vector3> positions)
    {
        var first = new Dictionary<Vector3, int>();
        var weld = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
            weld[i] = first.TryGetValue(positions[i], out var at) ? at : first[positions[i]] = i;
        return weld;
    }

    /// <summary>Every edge of the welded surface with the number of times it is walked each way round.</summary>
    static Dictionary<(int, int), int> DirectedEdges(Mesh mesh, int[] weld)
    {
        var edges = new Dictionary<(int, int), int>();
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (weld[idx[t + k]], weld[idx[t + (k + 1) % 3]]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        return edges;
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void The_hide_is_one_closed_surface_facing_out_within_the_triangle_budget(string species)
    {
        var design = Bestiary.Design(species);
        var surface = design.Surface!;
        var mesh = surface.Mesh;
        var weld = Welded(mesh.Positions);
        var edges = DirectedEdges(mesh, weld);
        // Closed, wound one way and never pinched: every edge is shared by exactly two triangles, walked once each way.
        Assert.All(edges, e => Assert.True(e.Key.Item1 != e.Key.Item2 && e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1,
            $"{species}: edge {e.Key} is walked {e.Value} times one way and {edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))} the other"));
        Assert.True(BestiaryTests.SignedVolume(mesh) > 0, $"{species}: the hide is turned inside out");
        Assert.InRange(design.TriangleCount, 7000, 12500);
        Assert.True(mesh.VertexCount < ushort.MaxValue, $"{species}: {mesh.VertexCount} vertices do not fit one GPU mesh");
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void The_hide_is_painted_through_its_texture_one_tile_per_quad(string species)
    {
        var surface = Bestiary.Design(species).Surface!;
        var (mesh, texture) = (surface.Mesh, surface.Texture);
        Assert.True(mesh.HasTexCoords);
        var uv = mesh.TexCoords;
        var idx = mesh.Indices;
        // A triangle whose corners lay in different tiles would smear the picture across others' paint.
        for (int t = 0; t < idx.Length; t += 3)
        {
            var tiles = new[] { uv[idx[t]], uv[idx[t + 1]], uv[idx[t + 2]] }.Select(c =>
            {
                Assert.InRange(c.X, 0f, 1f);
                Assert.InRange(c.Y, 0f, 1f);
                return ((int)(c.X * texture.Width - 0.5f) / texture.Tile, (int)(c.Y * texture.Height - 0.5f) / texture.Tile);
            }).Distinct().Count();
            Assert.True(tiles == 1, $"{species}: triangle {t / 3} spans {tiles} tiles");
        }
        // The page's patterns show in the paint: many shades, and a good share of the hide far from its mean colour
        // (stripes, spots, plates or a pale belly), not one tone with a mottle.
        var shades = new HashSet<int>();
        var rgba = texture.Rgba;
        var mean = Vector3.Zero;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            shades.Add(rgba[i] >> 3 << 10 | rgba[i + 1] >> 3 << 5 | rgba[i + 2] >> 3);
            mean += new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        mean /= rgba.Length / 4;
        int far = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (Vector3.Distance(new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]), mean) > 50) far++;
        Assert.True(far > rgba.Length / 4 / 20, $"{species}: only {far * 400.0 / rgba.Length:0.0}% of the hide stands out from its mean colour");
        Assert.True(shades.Count > 40, $"{species}: the hide has only {shades.Count} shades");
    }

    static float HardWorst(SkinnedSurfaceRenderer r, ClipPlayer player, (int, int)[] pairs, Vector3[] rest, float median)
    {
        var skin = r.Skin!;
        var binds = skin.InverseBindPoses.ToArray().Select(m => { Matrix4x4.Invert(m, out var b); return b; }).ToArray();
        var hard = new MeshSkin(skin.BoneNames, binds, [.. skin.Weights.ToArray().Select(w => new BoneWeights(w.Bone0, 1))]);
        var toHere = r.Transform.WorldToLocal;
        var posed = new Vector3[rest.Length];
        var normals = new Vector3[rest.Length];
        float worst = 0;
        foreach (var state in player.States)
            for (int i = 0; i <= 12; i++)
            {
                player.Pose(state.Name, player.ClipLength(state.Name) * i / 12f);
                hard.Pose(r.Mesh!, [.. r.Bones.Select(b => b.LocalToWorld * toHere)], posed, normals);
                foreach (var (a, b) in pairs)
                    worst = MathF.Max(worst, (Vector3.Distance(posed[a], posed[b]) - Vector3.Distance(rest[a], rest[b])) / median);
            }
        return worst;
    }

    static IEnumerable<string> Bones(SkinnedSurfaceRenderer r, int v)
    {
        var w = r.Skin!.Weights[v];
        foreach (var (b, x) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3) })
            if (x > 0) yield return $"{r.Skin.BoneNames[b]} {x:0.00}";
    }

    /// <summary>
    /// Every clip, sampled through its length: the copies of each point move as one (so the posed hide stays as closed
    /// as at rest), no edge grows by more than a few typical edges' lengths, and the blended weights stretch the hide
    /// less than weights that give each point wholly to its nearest part would.
    /// </summary>
    [Theory]
    [MemberData(nameof(Species))]
    public void Joints_bend_without_seams_in_every_clip(string species) => JointsBend(species, step: 0);

    /// <summary>The same of each coarse copy a hide is drawn from where its own triangles would be smaller than the pixels.</summary>
    [Theory]
    [MemberData(nameof(Copies))]
    public void Joints_of_each_coarse_copy_bend_without_seams_in_every_clip(string species, int step) => JointsBend(species, step);

    public static TheoryData<string, int> Copies
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var species in Bestiary.Species)
                for (int step = 1; step <= 2; step++) data.Add(species, step);
            return data;
        }
    }

    static (SceneObject Model, ClipPlayer Player, SkinnedSurfaceRenderer Renderer) Instantiated(string species)
    {
        var host = new TestHost(typeof(CreatureModel).Assembly);
        SceneObject model = null!;
        host.Runtime.Enter(() => model = Bestiary.Design(species).Instantiate(host.Runtime.CreateObject("Creature").Transform));
        return (model, model.GetComponent<ClipPlayer>()!, model.GetComponent<SkinnedSurfaceRenderer>()!);
    }

    /// <summary>The hide itself (step 0) or its coarse copy of that step, and how to read it as the renderer poses it now.</summary>
    static (Mesh Mesh, MeshSkin Skin, Func<Vector3[]> Posed) Surface(SkinnedSurfaceRenderer renderer, int step)
    {
        if (step == 0) return (renderer.Mesh!, renderer.Skin!, () => renderer.PosedPositions.ToArray());
        var copy = SurfaceSimplifier.Simplify(renderer.Mesh!, renderer.Skin!, renderer.Texture, step);
        return (copy.Mesh, copy.Skin, () =>
        {
            var positions = new Vector3[copy.Mesh.VertexCount];
            renderer.PoseCopy(copy, positions, new Vector3[positions.Length]);
            return positions;
        });
    }

    static void JointsBend(string species, int step)
    {
        var (_, player, renderer) = Instantiated(species);
        var (mesh, skin, posedNow) = Surface(renderer, step);
        string what = step == 0 ? species : $"{species}'s copy {step}";
        var weld = Welded(mesh.Positions);
        var pairs = DirectedEdges(mesh, weld).Keys.Where(e => e.Item1 < e.Item2).ToArray();
        var rest = mesh.Positions.ToArray();
        var lengths = pairs.Select(e => Vector3.Distance(rest[e.Item1], rest[e.Item2])).Order().ToArray();
        float median = lengths[lengths.Length / 2];

        var hard = HardWeights(skin);
        var toModel = renderer.Transform.WorldToLocal;
        var hardPosed = new Vector3[rest.Length];
        var hardNormals = new Vector3[rest.Length];
        float worst = 0, worstHard = 0, thinnest = float.PositiveInfinity;
        string where = "", thinWhere = "";
        foreach (var state in player.States)
            for (int i = 0; i <= 12; i++)
            {
                float t = player.ClipLength(state.Name) * i / 12f;
                player.Pose(state.Name, t);
                var posed = posedNow();
                for (int v = 0; v < posed.Length; v++)
                    Assert.True(posed[v] == posed[weld[v]], $"{what} '{state.Name}' at {t:0.00} s: two copies of one point part at {rest[v] * 100} cm");
                hard.Pose(mesh, [.. renderer.Bones.Select(b => b.LocalToWorld * toModel)], hardPosed, hardNormals);
                foreach (var (a, b) in pairs)
                {
                    float rested = Vector3.Distance(rest[a], rest[b]);
                    float grown = (Vector3.Distance(posed[a], posed[b]) - rested) / median;
                    if (grown > worst) (worst, where) = (grown, $"'{state.Name}' at {t:0.00} s near {rest[a] * 100} cm");
                    // An edge of a typical length or more squeezed to almost nothing is a joint's hide folding flat.
                    float kept = Vector3.Distance(posed[a], posed[b]) / rested;
                    if (rested > median && kept < thinnest) (thinnest, thinWhere) = (kept, $"'{state.Name}' at {t:0.00} s near {rest[a] * 100} cm");
                    worstHard = MathF.Max(worstHard, (Vector3.Distance(hardPosed[a], hardPosed[b]) - rested) / median);
                }
            }
        Assert.True(worst < 3f, $"{what}: an edge of the hide grows by {worst:0.0} typical edges in {where}");
        Assert.True(thinnest > 0.1f, $"{what}: an edge of the hide shrinks to {thinnest:0.00} of its length in {thinWhere}");
        Assert.True(worst < worstHard, $"{what}: the blended weights stretch the hide by {worst:0.0} edges, no less than hard ones ({worstHard:0.0})");
    }

    /// <summary>
    /// A coarse copy is a hide of its own: one closed surface facing out, a quarter of the triangles for each step,
    /// reaching as far as the hide does (no thin tail or leg lost), and in every clip lying on the hide as it is
    /// posed, to within its own cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(Copies))]
    public void Each_coarse_copy_is_closed_reaches_as_far_as_the_hide_and_follows_its_pose(string species, int step)
    {
        var (_, player, renderer) = Instantiated(species);
        var hide = renderer.Mesh!;
        var copy = SurfaceSimplifier.Simplify(hide, renderer.Skin!, renderer.Texture, step);
        var mesh = copy.Mesh;
        var edges = DirectedEdges(mesh, Welded(mesh.Positions));
        Assert.All(edges, e => Assert.True(e.Key.Item1 != e.Key.Item2 && e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1,
            $"{species} copy {step}: edge {e.Key} is walked {e.Value} times one way and {edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1))} the other"));
        Assert.True(BestiaryTests.SignedVolume(mesh) > 0, $"{species} copy {step}: turned inside out");
        Assert.InRange(mesh.TriangleCount, 4, hide.TriangleCount / Math.Pow(4, step) + 1);
        Assert.True(Vector3.Distance(mesh.Min, hide.Min) < copy.Cell && Vector3.Distance(mesh.Max, hide.Max) < copy.Cell,
            $"{species} copy {step}: reaches {mesh.Min * 100} to {mesh.Max * 100} cm, the hide {hide.Min * 100} to {hide.Max * 100} cm");

        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        foreach (var state in player.States)
            for (int i = 0; i <= 12; i += 4)
            {
                float t = player.ClipLength(state.Name) * i / 12f;
                player.Pose(state.Name, t);
                var fine = renderer.PosedPositions.ToArray().Distinct().ToArray();
                renderer.PoseCopy(copy, positions, normals);
                float worst = 0;
                foreach (var p in positions.Distinct())
                {
                    float nearest = float.PositiveInfinity;
                    foreach (var f in fine) nearest = MathF.Min(nearest, Vector3.DistanceSquared(p, f));
                    worst = MathF.Max(worst, MathF.Sqrt(nearest));
                }
                Assert.True(worst < copy.Cell, $"{species} copy {step} '{state.Name}' at {t:0.00} s: a point lies {worst * 1000:0.0} mm off the hide (cell {copy.Cell * 1000:0.0} mm)");
            }
    }

    /// <summary>
    /// The rigid features that grow out of the hide (plates, spikes, horns, studs, claws, feathers) are rooted in it at
    /// rest, and in every clip their roots stay within a couple of millimetres of the posed hide: none floats off it
    /// where a joint bends under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Species))]
    public void Rigid_features_stay_rooted_in_the_hide_in_every_clip(string species)
    {
        var host = new TestHost(typeof(CreatureModel).Assembly);
        var design = Bestiary.Design(species);
        SceneObject model = null!;
        host.Runtime.Enter(() => model = design.Instantiate(host.Runtime.CreateObject("Creature").Transform));
        var player = model.GetComponent<ClipPlayer>()!;
        var renderer = model.GetComponent<SkinnedSurfaceRenderer>()!;
        var toModel = renderer.Transform.WorldToLocal;
        var points = Welded(renderer.Mesh!.Positions).Distinct().ToArray();
        var seats = design.Seats.Select(s => (s, Part: player.FindPart(s.Part)!)).ToArray();
        // Outside distance of each root from the posed hide: to its nearest point, on the outer side of that point's normal.
        float[] Outside()
        {
            var p = renderer.PosedPositions.ToArray();
            var n = renderer.PosedNormals.ToArray();
            return [.. seats.Select(x =>
            {
                var root = Vector3.Transform(x.s.Root, x.Part.LocalToWorld * toModel);
                int near = points.MinBy(v => Vector3.DistanceSquared(p[v], root));
                float d = Vector3.Distance(p[near], root);
                return Vector3.Dot(root - p[near], n[near]) > 0 ? d : -d;
            })];
        }
        var atRest = Outside();
        for (int i = 0; i < seats.Length; i++)
            Assert.True(atRest[i] <= 0, $"{species}: a feature on {seats[i].s.Part} stands {atRest[i] * 1000:0.0} mm off the hide at rest");
        foreach (var state in player.States)
            for (int k = 0; k <= 12; k++)
            {
                float t = player.ClipLength(state.Name) * k / 12f;
                player.Pose(state.Name, t);
                var off = Outside();
                for (int i = 0; i < seats.Length; i++)
                    Assert.True(off[i] < 0.0025f, $"{species} '{state.Name}' at {t:0.00} s: a feature on {seats[i].s.Part} floats {off[i] * 1000:0.0} mm off the hide");
            }
    }

    /// <summary>The same skin with each point given wholly to its strongest bone: what a hide of rigid parts would do.</summary>
    static MeshSkin HardWeights(MeshSkin skin)
    {
        var binds = skin.InverseBindPoses.ToArray().Select(m => Matrix4x4.Invert(m, out var b) ? b : Matrix4x4.Identity).ToArray();
        return new MeshSkin(skin.BoneNames, binds, [.. skin.Weights.ToArray().Select(w => new BoneWeights(w.Bone0, 1))]);
    }
}
