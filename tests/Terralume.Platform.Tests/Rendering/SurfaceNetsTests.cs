/*
 * Checks the extraction of a quad surface from a grid of field values, negative inside and
 * positive outside. Sample fills the grid from a function and calls SurfaceNets.Extract; Field
 * supplies the shapes. The tests then count directed edges: a closed, unpinched surface walks each
 * edge once in each direction. Hand-set corners provoke the ambiguous case, and grids that are too
 * small or of the wrong length must be refused.
 */
using System.Numerics;
using Terralume.Platform.Rendering;

namespace Terralume.Platform.Tests.Rendering;

public sealed class SurfaceNetsTests
{
    /// <summary>
    /// Values sit on cell corners, so each axis needs one more sample than it has cells: 5 / 0.1
    /// gives 50 cells and 51 samples. X runs fastest, then Y, then Z, the order Extract reads.
    /// </summary>
    static (Vector3[] Points, int[] Quads) Sample(Func<Vector3, float> field, float cell, Vector3 min, Vector3 max)
    {
        var size = max - min;
        int nx = (int)(size.X / cell) + 1, ny = (int)(size.Y / cell) + 1, nz = (int)(size.Z / cell) + 1;
        var values = new float[nx * ny * nz];
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    values[x + nx * (y + ny * z)] = field(min + new Vector3(x, y, z) * cell);
        return SurfaceNets.Extract(values, nx, ny, nz, min, cell);
    }

    static float Sphere(Vector3 p, Vector3 c, float r) => Vector3.Distance(p, c) - r;

    public static TheoryData<string> Fields => ["sphere", "two spheres apart", "torus", "spheres touching"];

    /// <summary>
    /// In the last arm the centres are about 1.401 apart while the radii add up to 1.4, so the gap
    /// is around a hundredth of a cell.
    /// </summary>
    static Func<Vector3, float> Field(string name) => name switch
    {
        "sphere" => p => Sphere(p, Vector3.Zero, 1f),
        "two spheres apart" => p => MathF.Min(Sphere(p, new Vector3(-1.2f, 0, 0), 0.8f), Sphere(p, new Vector3(1.2f, 0, 0), 0.8f)),
        "torus" => p => new Vector2(new Vector2(p.X, p.Z).Length() - 1f, p.Y).Length() - 0.35f,
        // Touching at one point: the hardest case for a surface of one point per cell.
        _ => p => MathF.Min(Sphere(p, new Vector3(-0.7f, 0, 0), 0.7f), Sphere(p, new Vector3(0.7f, 0.05f, 0.03f), 0.7f)),
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_surface_is_closed_wound_outward_and_lies_on_the_field_zero(string name)
    {
        var field = Field(name);
        const float cell = 0.1f;
        var (points, quads) = Sample(field, cell, new Vector3(-2.5f, -1.5f, -1.5f), new Vector3(2.5f, 1.5f, 1.5f));
        // The checks over all edges and points would pass on an empty surface.
        Assert.NotEmpty(quads);
        var edges = new Dictionary<(int, int), int>();
        double volume = 0;
        for (int q = 0; q < quads.Length; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var e = (quads[q + k], quads[q + (k + 1) % 4]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
            // As two triangles, the way a mesh is made of it.
            var (a, b, c, d) = (points[quads[q]], points[quads[q + 1]], points[quads[q + 2]], points[quads[q + 3]]);
            // Each quad is split into a, b, c and a, c, d. The volume is signed, so a surface
            // wound inward comes out negative and fails the range check at the end.
            volume += (Vector3.Dot(a, Vector3.Cross(b, c)) + Vector3.Dot(a, Vector3.Cross(c, d))) / 6;
        }
        // Closed and never pinched: every edge shared by two quads, walked once each way round.
        Assert.All(edges, e => Assert.True(e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, $"edge {e.Key}"));
        Assert.All(points, p => Assert.InRange(field(p), -cell, cell));
        // Exact volumes, about 4.19 for the sphere and 2.42 for the torus; the tenth allowed
        // either way covers flat quads cutting across curves.
        double expected = name switch
        {
            "sphere" => 4 / 3.0 * Math.PI,
            "torus" => 2 * Math.PI * Math.PI * 1 * 0.35 * 0.35,
            _ => 2 * 4 / 3.0 * Math.PI * Math.Pow(name == "two spheres apart" ? 0.8 : 0.7, 3),
        };
        Assert.InRange(volume, expected * 0.9, expected * 1.1);
    }

    [Fact]
    public void Two_sheets_through_one_cell_face_are_joined_rather_than_pinched()
    {
        // Two inside corners diagonal on one face, the other two outside: a pinch of four quads on one edge unless joined.
        const int n = 4;
        // Everything starts outside and only corners away from the grid's border are made
        // negative, so the surface closes within the grid.
        var values = Enumerable.Repeat(1f, n * n * n).ToArray();
        int At(int x, int y, int z) => x + n * (y + n * z);
        values[At(1, 1, 1)] = -1f;
        values[At(2, 2, 1)] = -1f;
        // The two outside corners differ on purpose: 0.2 is the nearer to zero, and it is the one
        // checked for change at the end.
        values[At(2, 1, 1)] = 0.5f;
        values[At(1, 2, 1)] = 0.2f;
        var (_, quads) = SurfaceNets.Extract(values, n, n, n, Vector3.Zero, 1);
        var edges = new Dictionary<(int, int), int>();
        for (int q = 0; q < quads.Length; q += 4)
            for (int k = 0; k < 4; k++)
            {
                var e = (quads[q + k], quads[q + (k + 1) % 4]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        // A pinch would have four quads on one edge, walking it twice each way, so its count would
        // be 2.
        Assert.All(edges, e => Assert.True(e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, $"edge {e.Key}"));
        Assert.Equal(0.2f, values[At(1, 2, 1)]);   // the corner taken across was the working copy's, not the caller's
    }

    [Fact]
    public void A_grid_too_small_is_refused()
    {
        // Four values do fit 2 x 2 x 1, but a single layer holds no cell. The second grid is large
        // enough but needs 8 values and gets 7.
        Assert.Throws<ArgumentException>(() => SurfaceNets.Extract(new float[4], 2, 2, 1, Vector3.Zero, 1));
        Assert.Throws<ArgumentException>(() => SurfaceNets.Extract(new float[7], 2, 2, 2, Vector3.Zero, 1));
    }
}
