using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Triangles with a position, a normal and a colour per vertex, and optionally a texture coordinate, in the owning
/// object's local units (left-handed, like the world). Each triangle winds so that cross(b − a, c − a) points out of
/// the surface. Texture coordinates run from (0, 0) at the texture's top left to (1, 1) at its bottom right.
/// A mesh never changes once made: renderers share it freely and a GPU copy can be keyed by the mesh itself.
/// </summary>
public sealed class Mesh
{
    readonly Vector3[] _positions;
    readonly Vector3[] _normals;
    readonly Rgba[] _colours;
    readonly int[] _indices;
    readonly Vector2[] _texCoords;

    public Mesh(Vector3[] positions, Vector3[] normals, Rgba[] colours, int[] indices) : this(positions, normals, colours, indices, [])
    {
    }

    /// <param name="texCoords">One per position, or none for a mesh drawn with its vertex colours alone.</param>
    public Mesh(Vector3[] positions, Vector3[] normals, Rgba[] colours, int[] indices, Vector2[] texCoords)
    {
        if (normals.Length != positions.Length || colours.Length != positions.Length)
            throw new ArgumentException("a mesh needs one normal and one colour per position");
        if (texCoords.Length != 0 && texCoords.Length != positions.Length)
            throw new ArgumentException("a mesh has one texture coordinate per position or none");
        if (indices.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, "index outside the vertices");
        _positions = (Vector3[])positions.Clone();
        _normals = (Vector3[])normals.Clone();
        _colours = (Rgba[])colours.Clone();
        _indices = (int[])indices.Clone();
        _texCoords = (Vector2[])texCoords.Clone();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in _positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Min = _positions.Length == 0 ? Vector3.Zero : min;
        Max = _positions.Length == 0 ? Vector3.Zero : max;
    }

    public static readonly Mesh Empty = new([], [], [], []);

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Rgba> Colours => _colours;
    public ReadOnlySpan<int> Indices => _indices;
    /// <summary>Empty where the mesh has none.</summary>
    public ReadOnlySpan<Vector2> TexCoords => _texCoords;
    public bool HasTexCoords => _texCoords.Length > 0;
    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Corners of the axis-aligned box around every vertex (zero for an empty mesh).</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Size => Max - Min;

    /// <summary>The same surface moved by <paramref name="m"/> (row vectors); normals follow, winding flips for mirrors; texture coordinates are left behind.</summary>
    public Mesh Transformed(Matrix4x4 m) => new MeshBuilder().Add(this, m).ToMesh();

    /// <summary>The same surface recoloured: <paramref name="paint"/> gets each vertex's position, normal and colour.</summary>
    public Mesh Painted(Func<Vector3, Vector3, Rgba, Rgba> paint)
    {
        var colours = new Rgba[_colours.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = paint(_positions[i], _normals[i], _colours[i]);
        return new Mesh(_positions, _normals, colours, _indices, _texCoords);
    }

    /// <summary>One mesh holding every triangle of <paramref name="meshes"/>.</summary>
    public static Mesh Merge(params IEnumerable<Mesh> meshes)
    {
        var b = new MeshBuilder();
        foreach (var m in meshes) b.Add(m);
        return b.ToMesh();
    }

    // ---- smooth primitives (see MeshBuilder for the detail of each) ----

    public static Mesh Sphere(Vector3 centre, float radius, Rgba colour, int detail = 24) =>
        new MeshBuilder().Ellipsoid(centre, new Vector3(radius), colour, Quaternion.Identity, detail).ToMesh();

    public static Mesh Ellipsoid(Vector3 centre, Vector3 radii, Rgba colour, Quaternion? rotation = null, int detail = 24) =>
        new MeshBuilder().Ellipsoid(centre, radii, colour, rotation ?? Quaternion.Identity, detail).ToMesh();

    /// <summary>A closed surface: <paramref name="shape"/> maps each unit direction from the centre to a local point.</summary>
    public static Mesh Surface(Func<Vector3, Vector3> shape, Rgba colour, int detail = 24) =>
        new MeshBuilder().Surface(shape, colour, detail).ToMesh();

    /// <summary>A tube through <paramref name="rings"/>, closed at both ends as <paramref name="start"/> and <paramref name="end"/> say.</summary>
    public static Mesh Tube(IReadOnlyList<TubeRing> rings, Rgba colour, int sides = 16, TubeEnd start = TubeEnd.Round, TubeEnd end = TubeEnd.Round, Vector3? up = null) =>
        new MeshBuilder().Tube(rings, colour, sides, start, end, up ?? Vector3.UnitY).ToMesh();

    /// <summary>A round tube whose radius tapers from point to point of <paramref name="path"/>.</summary>
    public static Mesh Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, Rgba colour, int sides = 16, TubeEnd start = TubeEnd.Round, TubeEnd end = TubeEnd.Round)
    {
        if (path.Count != radii.Count) throw new ArgumentException("one radius per path point");
        var rings = new TubeRing[path.Count];
        for (int i = 0; i < rings.Length; i++) rings[i] = new TubeRing(path[i], radii[i], radii[i]);
        return Tube(rings, colour, sides, start, end);
    }

    /// <summary>A tapered capsule from <paramref name="a"/> to <paramref name="b"/>: round at both ends.</summary>
    public static Mesh Capsule(Vector3 a, Vector3 b, float radiusA, float radiusB, Rgba colour, int sides = 16) =>
        Tube([a, b], [radiusA, radiusB], colour, sides);

    /// <summary>A cone from a flat round base to a point.</summary>
    public static Mesh Cone(Vector3 baseCentre, Vector3 tip, float radius, Rgba colour, int sides = 16) =>
        new MeshBuilder().Tube([new(baseCentre, radius, radius), new(tip, 0, 0)], colour, sides, TubeEnd.Flat, TubeEnd.Point, Vector3.UnitY).ToMesh();

    /// <summary>A box of full <paramref name="size"/> whose edges and corners are rounded by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 centre, Vector3 size, float radius, Rgba colour, Quaternion? rotation = null, int detail = 4) =>
        new MeshBuilder().RoundedBox(centre, size, radius, colour, rotation ?? Quaternion.Identity, detail).ToMesh();

    /// <summary>
    /// Rings along a Catmull-Rom curve through <paramref name="controls"/>: centres and sizes both follow the curve,
    /// <paramref name="perSegment"/> rings from one control to the next.
    /// </summary>
    public static IReadOnlyList<TubeRing> Spline(IReadOnlyList<TubeRing> controls, int perSegment = 6)
    {
        if (controls.Count < 3 || perSegment <= 1) return controls;
        var rings = new List<TubeRing>();
        for (int i = 0; i < controls.Count - 1; i++)
        {
            var p0 = controls[Math.Max(i - 1, 0)];
            var p1 = controls[i];
            var p2 = controls[i + 1];
            var p3 = controls[Math.Min(i + 2, controls.Count - 1)];
            for (int k = 0; k < perSegment; k++)
            {
                float t = k / (float)perSegment;
                rings.Add(new TubeRing(
                    CatmullRom(p0.Centre, p1.Centre, p2.Centre, p3.Centre, t),
                    MathF.Max(0, CatmullRom(p0.Width, p1.Width, p2.Width, p3.Width, t)),
                    MathF.Max(0, CatmullRom(p0.Height, p1.Height, p2.Height, p3.Height, t))));
            }
        }
        rings.Add(controls[^1]);
        return rings;
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (3 * p1 - p0 - 3 * p2 + p3) * t * t * t);

    static float CatmullRom(float p0, float p1, float p2, float p3, float t) =>
        0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (3 * p1 - p0 - 3 * p2 + p3) * t * t * t);
}

/// <summary>One cross-section of a tube: an ellipse of half-width <see cref="Width"/> and half-height <see cref="Height"/>.</summary>
public readonly record struct TubeRing(Vector3 Centre, float Width, float Height)
{
    public TubeRing(Vector3 centre, float radius) : this(centre, radius, radius) { }
}

/// <summary>How a tube is closed: a half ellipsoid, a flat disc, or nothing beyond its last ring (which should be thin).</summary>
public enum TubeEnd { Round, Flat, Point }
