/*
 * Checks the mesh builders and the operations that derive one mesh from another. Make turns a name
 * into a sample shape; the theory runs through all the names, while the other tests borrow single
 * shapes. Volume serves as the common measure, since its sign tells whether faces are wound
 * outward and its size shows whether an operation kept the shape. The remaining tests cover
 * splines, refused input and texture coordinates.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Rendering;

public sealed class MeshTests
{
    static readonly Rgba Red = new(1, 0, 0);

    public static TheoryData<string> Primitives => ["sphere", "ellipsoid", "capsule", "tapered tube", "bent tube", "flat tube", "cone", "rounded box", "sharp box", "surface"];

    /// <summary>
    /// The last arm catches every other name, so a misspelt one quietly builds the surface instead
    /// of failing.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "sphere" => Mesh.Sphere(new Vector3(1, 2, 3), 0.5f, Red),
        "ellipsoid" => Mesh.Ellipsoid(Vector3.Zero, new Vector3(2, 0.5f, 1), Red, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f)),
        "capsule" => Mesh.Capsule(Vector3.Zero, new Vector3(0, 0, 2), 0.5f, 0.2f, Red),
        "tapered tube" => Mesh.Tube(Mesh.Spline([new(Vector3.Zero, 0.4f), new(new Vector3(0, 0, 1), 0.3f), new(new Vector3(0, 0, 3), 0.1f)]), Red),
        "bent tube" => Mesh.Tube(Mesh.Spline([new(Vector3.Zero, 0.4f), new(new Vector3(0, 1, 1), 0.3f), new(new Vector3(0, 1, 3), 0.1f)]), Red),
        "flat tube" => Mesh.Tube([new(Vector3.Zero, 1f, 0.1f), new(new Vector3(-3, 0, 0), 0.5f, 0.05f)], Red, start: TubeEnd.Flat, end: TubeEnd.Flat),
        "cone" => Mesh.Cone(Vector3.Zero, new Vector3(0, 2, 0), 0.5f, Red),
        "rounded box" => Mesh.RoundedBox(Vector3.One, new Vector3(2, 1, 0.5f), 0.1f, Red, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)),
        "sharp box" => Mesh.RoundedBox(Vector3.Zero, new Vector3(1, 1, 1), 0f, Red),
        _ => Mesh.Surface(d => d * new Vector3(1, 1 + 0.5f * MathF.Max(0, d.Y), 1), Red),
    };

    /// <summary>
    /// Adds up the signed volumes of the tetrahedra between the origin and each triangle. For a
    /// closed mesh the parts outside it cancel, so the origin may lie anywhere; faces wound inward
    /// make the sum negative.
    /// </summary>
    static double Volume(Mesh m)
    {
        double v = 0;
        var p = m.Positions;
        var idx = m.Indices;
        for (int i = 0; i < idx.Length; i += 3) v += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]])) / 6;
        return v;
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_closed_with_faces_and_unit_normals_pointing_out(string name)
    {
        var m = Make(name);
        Assert.True(Volume(m) > 0, "inside out");
        var p = m.Positions;
        var n = m.Normals;
        var idx = m.Indices;
        var centre = (m.Min + m.Max) / 2;
        int agree = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            if (face.LengthSquared() < 1e-14f) continue;   // the poles' slivers
            // Only the sign of the dot product is used, so neither the face normal nor this sum
            // needs normalising.
            var avg = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            if (Vector3.Dot(face, avg) > 0) agree++;
            else Assert.Fail($"a triangle of the {name} faces against its normals");
        }
        // Guards against passing because nearly every triangle was skipped as a sliver.
        Assert.True(agree > 10);
        for (int i = 0; i < n.Length; i++) Assert.InRange(n[i].Length(), 0.999f, 1.001f);
        // All but the bent tube are star-shaped about their box's centre, so every normal leans away from it.
        if (name == "bent tube") return;
        for (int i = 0; i < p.Length; i++) Assert.True(Vector3.Dot(n[i], p[i] - centre) > -1e-4f, $"{name}: normal {i} points inward");
    }

    [Fact]
    public void Sizes_come_out_as_asked()
    {
        // The box was built turned by 0.5 about Y. Size is measured along the axes, so it is
        // turned back first; otherwise X and Z would come out too large.
        Assert.Equal(new Vector3(2, 1, 0.5f), Make("rounded box").Transformed(Matrix4x4.CreateRotationY(-0.5f)).Size, new Vec(1e-4f));
        Assert.Equal(new Vector3(1, 1, 1), Make("sphere").Size, new Vec(1e-4f));
        var capsule = Make("capsule");
        Assert.Equal(-0.5f, capsule.Min.Z, 1e-4f);   // the round ends reach one radius past each end point
        // The far end point is at Z 2 with radius 0.2, hence 2.2.
        Assert.Equal(2.2f, capsule.Max.Z, 1e-4f);
        Assert.Equal(2f, Make("cone").Max.Y, 1e-4f);
    }

    [Fact]
    public void Mirroring_keeps_the_outside_out_and_painting_and_merging_keep_the_shape()
    {
        var m = Make("bent tube");
        // A scale with one negative factor turns triangles inside out unless their winding is
        // swapped too. Volume is signed, so the equality below fails if the winding is left as it
        // was.
        var mirrored = m.Transformed(Matrix4x4.CreateScale(-1, 1, 1));
        Assert.Equal(Volume(m), Volume(mirrored), 1e-5);
        Assert.Equal(-m.Normals[5].X, mirrored.Normals[5].X, 1e-5f);

        // The bent tube climbs from Y 0 to Y 1, so the threshold at 0.5 leaves vertices on both
        // sides and exactly two colours.
        var painted = m.Painted((p, n, c) => p.Y > 0.5f ? Rgba.White : c);
        Assert.True(painted.Colours.ToArray().Distinct().Count() == 2);
        Assert.True(painted.Positions.SequenceEqual(m.Positions));

        var merged = Mesh.Merge(m, Make("sphere"));
        // Counts that add up exactly mean that merging welds no vertices and drops no triangles.
        Assert.Equal(m.VertexCount + Make("sphere").VertexCount, merged.VertexCount);
        Assert.Equal(m.TriangleCount + Make("sphere").TriangleCount, merged.TriangleCount);
        Assert.Equal(Volume(m) + Volume(Make("sphere")), Volume(merged), 1e-4);
    }

    [Fact]
    public void A_spline_passes_through_its_controls_and_a_bad_mesh_is_refused()
    {
        TubeRing[] controls = [new(Vector3.Zero, 1), new(new Vector3(1, 1, 0), 0.5f), new(new Vector3(2, 0, 3), 0.2f)];
        var rings = Mesh.Spline(controls, 4);
        // Two spans of 4 steps plus the closing ring make 2 * 4 + 1 = 9, so control i lands
        // exactly on ring 4 * i.
        Assert.Equal(9, rings.Count);
        Assert.Equal(controls[1], rings[4]);
        Assert.Equal(controls[2], rings[8]);
        // Index 1 points past the only vertex. The next two have lists of unequal length: no
        // normal for one vertex, then one texture coordinate for two.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh([Vector3.Zero], [Vector3.UnitY], [Red], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [], [Red], []));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One], [Vector3.UnitY, Vector3.UnitY], [Red, Red], [], [Vector2.Zero]));
    }

    [Fact]
    public void Texture_coordinates_stay_with_a_repainted_mesh()
    {
        // The order 0, 2, 1 makes the face point along +Y, as its normals do: Z cross X is Y.
        var m = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Red, Red, Red], [0, 2, 1], [new(0, 0), new(1, 0), new(0, 1)]);
        var painted = m.Painted((_, _, _) => Rgba.White);
        Assert.True(painted.HasTexCoords && painted.TexCoords.SequenceEqual(m.TexCoords));
        Assert.False(Mesh.Sphere(Vector3.Zero, 1, Red).HasTexCoords);
    }

    /// <summary>
    /// Treats vectors within a tolerance as equal. Such vectors must share a hash code, and
    /// rounding could split two close ones, so the hash is the same for all.
    /// </summary>
    sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
