using System.Numerics;
using Terralume.Desktop.Rendering;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>The shadow mask's coarse copies: far fewer triangles, the same closed, outward-facing shape, pieces kept apart.</summary>
public sealed class MeshClustersTests
{
    static readonly Rgba Hide = new(0.6f, 0.4f, 0.2f), Eye = new(0.1f, 0.1f, 0.1f);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_fine_sphere_becomes_a_coarse_closed_one_of_the_same_size(float cell)
    {
        var fine = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 96);
        var coarse = MeshClusters.Simplify(fine, cell);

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
        var coarse = MeshClusters.Simplify(Mesh.Merge(head, eye), 0.1f);

        static bool Near(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 1e-4f;
        var colours = coarse.Colours.ToArray();
        Assert.Contains(colours, c => Near(c, Eye));
        Assert.All(colours, c => Assert.True(Near(c, Eye) || Near(c, Hide), $"{c} mixes the eye with the hide"));
    }

    [Fact]
    public void A_cell_smaller_than_any_triangle_changes_nothing_that_matters()
    {
        var sphere = Mesh.Sphere(Vector3.Zero, 1f, Hide, detail: 12);
        var same = MeshClusters.Simplify(sphere, 1e-5f);
        Assert.Equal(sphere.TriangleCount, same.TriangleCount);
        Assert.Equal(SignedVolume(sphere), SignedVolume(same), 3);
    }

    static float SignedVolume(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        float v = 0;
        for (int t = 0; t < idx.Length; t += 3) v += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6f;
        return v;
    }
}
