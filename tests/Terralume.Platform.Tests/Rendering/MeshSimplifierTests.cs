using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Rendering;

/// <summary>
/// Coarse copies for meshes far from the camera and for the shadow mask: far fewer triangles, the same closed,
/// outward-facing shape, pieces, paints and the two sides of thin parts kept apart, small pieces kept whole.
/// </summary>
public sealed class MeshSimplifierTests
{
    static readonly Rgba Hide = new(0.6f, 0.4f, 0.2f), Eye = new(0.1f, 0.1f, 0.1f);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_fine_sphere_becomes_a_coarse_closed_one_of_the_same_size(float cell)
    {
        var fine = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 96);
        var coarse = MeshSimplifier.Simplify(fine, cell);

        Assert.True(coarse.TriangleCount * 3 < fine.TriangleCount, $"{coarse.TriangleCount} of {fine.TriangleCount} triangles");
        // Every corner is an average of points on the sphere within one cell, so it lies within a cell of the surface.
        foreach (var p in coarse.Positions) Assert.InRange(p.Length(), 1f - cell * 1.8f, 1f + 1e-4f);
        // Closed with a consistent winding: each edge is walked once each way, so no gap lets the shadow through.
        var edges = new Dictionary<(int, int), int>();
        var idx = coarse.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (idx[t + k], idx[t + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var ((a, b), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} has no neighbour");
        }
        // Still facing out: the signed volume is positive and close to the sphere's.
        Assert.InRange(SignedVolume(coarse) / SignedVolume(fine), 0.85f, 1.01f);
    }

    [Fact]
    public void A_small_piece_set_into_a_larger_one_keeps_its_own_colour()
    {
        // An eye half sunk into a head: their cells overlap, but they share no vertex, so they are never merged.
        var head = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 48);
        var eye = Mesh.Sphere(new Vector3(0.95f, 0, 0), 0.15f, Eye, detail: 24);
        var coarse = MeshSimplifier.Simplify(Mesh.Merge(head, eye), 0.1f);

        var colours = coarse.Colours.ToArray();
        Assert.Contains(colours, c => Near(c, Eye));
        Assert.All(colours, c => Assert.True(Near(c, Eye) || Near(c, Hide), $"{c} mixes the eye with the hide"));
    }

    [Fact]
    public void Painted_stripes_keep_their_two_colours_and_their_edges()
    {
        var stripe = new Rgba(0.2f, 0.15f, 0.1f);
        static bool InStripe(Vector3 p) => MathF.Abs(p.X) % 0.5f < 0.25f;
        var fine = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 96).Painted((p, _, c) => InStripe(p) ? stripe : c);
        const float cell = 0.1f;
        var coarse = MeshSimplifier.Simplify(fine, cell);

        Assert.True(coarse.TriangleCount * 2 < fine.TriangleCount, $"{coarse.TriangleCount} of {fine.TriangleCount} triangles");
        var p = coarse.Positions;
        var colours = coarse.Colours;
        for (int i = 0; i < colours.Length; i++)
        {
            // Never a blend of the two paints, and each corner stays on its own paint's side of an edge, to within a cell.
            Assert.True(Near(colours[i], stripe) || Near(colours[i], Hide), $"{colours[i]} mixes the stripe with the hide");
            bool near = InStripe(p[i] + new Vector3(cell, 0, 0)) != InStripe(p[i]) || InStripe(p[i] - new Vector3(cell, 0, 0)) != InStripe(p[i]);
            Assert.True(near || InStripe(p[i]) == Near(colours[i], stripe), $"corner at {p[i]} has the other paint's colour");
        }
    }

    [Fact]
    public void A_textured_mesh_keeps_its_texture_coordinates_and_its_tiles_apart()
    {
        // Two tiles of one picture: the left half of the sphere reads the tile at u 0.25, the right the one at 0.75.
        var plain = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 96);
        var uv = plain.Positions.ToArray().Select(p => new Vector2(p.X < 0 ? 0.25f : 0.75f, 0.5f)).ToArray();
        var textured = new Mesh(plain.Positions.ToArray(), plain.Normals.ToArray(), plain.Colours.ToArray(), plain.Indices.ToArray(), uv);
        var coarse = MeshSimplifier.Simplify(textured, 0.1f);

        Assert.True(coarse.HasTexCoords);
        Assert.True(coarse.TriangleCount * 2 < textured.TriangleCount, $"{coarse.TriangleCount} of {textured.TriangleCount} triangles");
        foreach (var t in coarse.TexCoords)
            Assert.True(MathF.Abs(t.X - 0.25f) < 1e-4f || MathF.Abs(t.X - 0.75f) < 1e-4f, $"{t} reads between the two tiles");
    }

    [Fact]
    public void A_part_thinner_than_a_cell_keeps_both_sides()
    {
        // A footprint's pad: 40 mm across, 1 mm thick, simplified with cells of 5 mm (wider than it is thick, but
        // far smaller than it is wide).
        var pad = Mesh.Ellipsoid(Vector3.Zero, new Vector3(0.02f, 0.0005f, 0.02f), Hide, null, 48);
        var coarse = MeshSimplifier.Simplify(pad, 0.005f);

        Assert.True(coarse.TriangleCount * 2 < pad.TriangleCount, $"{coarse.TriangleCount} of {pad.TriangleCount} triangles");
        Assert.InRange(SideArea(coarse, up: true) / SideArea(pad, up: true), 0.8f, 1.05f);
        Assert.InRange(SideArea(coarse, up: false) / SideArea(pad, up: false), 0.8f, 1.05f);
        // Merged across its thickness, each side's corners would take the average of both sides' normals and be lit
        // as neither: the corners of the flat faces still face the way their faces do (all but a few on the rim,
        // whose normals lie flat).
        var p = coarse.Positions;
        var n = coarse.Normals;
        var idx = coarse.Indices;
        int corners = 0, facingAway = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]));
            if (MathF.Abs(face.Y) < 0.9f) continue;
            for (int k = 0; k < 3; k++, corners++)
                if (Vector3.Dot(n[idx[t + k]], face) < 0.5f) facingAway++;
        }
        Assert.True(facingAway < corners / 20, $"{facingAway} of {corners} corners face away from their faces");
    }

    [Fact]
    public void A_piece_a_few_cells_across_keeps_its_shape_on_a_finer_grid_of_its_own()
    {
        // The foot's grid starts at (-1, -1, -1) with cells of 0.1: the toe lies inside the cell (25, 10, 10).
        var toeAt = new Vector3(1.55f, 0.05f, 0.05f);
        // A toe beside a foot, inside one cell of the foot's grid, where it would vanish; on a grid of its own it keeps
        // its place, its size and its roundness, with fewer triangles than it had.
        var foot = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 96);
        var toe = Mesh.Sphere(toeAt, 0.04f, Eye, detail: 24);
        var coarse = MeshSimplifier.Simplify(Mesh.Merge(foot, toe), 0.1f);

        var toeCorners = Enumerable.Range(0, coarse.VertexCount).Where(i => coarse.Positions[i].X > 1.2f).ToHashSet();
        var toeTriangles = Enumerable.Range(0, coarse.TriangleCount).Count(t => toeCorners.Contains(coarse.Indices[t * 3]));
        Assert.InRange(toeTriangles, 8, toe.TriangleCount / 2);
        foreach (var i in toeCorners) Assert.InRange(Vector3.Distance(coarse.Positions[i], toeAt), 0.04f * 0.6f, 0.04f + 1e-4f);
        Assert.All(toeCorners, i => Assert.True(Near(coarse.Colours[i], Eye)));
    }

    [Fact]
    public void A_cell_smaller_than_any_triangle_changes_nothing_that_matters()
    {
        var sphere = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 12);
        var same = MeshSimplifier.Simplify(sphere, 1e-5f);
        Assert.Equal(sphere.TriangleCount, same.TriangleCount);
        Assert.Equal(SignedVolume(sphere), SignedVolume(same), 3);
    }

    /// <summary>The area the faces turned up (or down) cover seen from above: a flat part's footprint.</summary>
    static float SideArea(Mesh m, bool up)
    {
        var p = m.Positions;
        var idx = m.Indices;
        float area = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            float y = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).Y / 2;
            area += MathF.Max(0, up ? y : -y);
        }
        return area;
    }

    static bool Near(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 1e-4f;

    static float SignedVolume(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        float v = 0;
        for (int t = 0; t < idx.Length; t += 3) v += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6f;
        return v;
    }
}
