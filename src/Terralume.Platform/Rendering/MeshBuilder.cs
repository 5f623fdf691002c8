using System.Numerics;
using System.Runtime.CompilerServices;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Collects triangles into a <see cref="Mesh"/>. Every primitive is a closed surface with its own smooth normals:
/// rings of points (and poles) are stitched into triangles, normals are the area-weighted average of the faces
/// around each vertex, and the winding is turned outward by the sign of the enclosed volume, so callers never
/// have to think about which way a ring runs.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Rgba> _colours = new();
    readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Rgba colour)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colours.Add(colour);
        return _positions.Count - 1;
    }

    public Vector3 PositionOf(int vertex) => _positions[vertex];

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Copies <paramref name="mesh"/> in, moved by <paramref name="transform"/> when given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder Add(Mesh mesh, Matrix4x4? transform = null)
    {
        int start = _positions.Count;
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var col = mesh.Colours;
        for (int i = 0; i < pos.Length; i++)
        {
            var n = Vector3.TransformNormal(nor[i], normalMatrix);
            AddVertex(Vector3.Transform(pos[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, col[i]);
        }
        bool mirrored = m.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            if (mirrored) AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            else AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
        return this;
    }

    /// <summary>Recolours the vertices from <paramref name="firstVertex"/> on: for patterns on the last primitive added.</summary>
    public MeshBuilder PaintFrom(int firstVertex, Func<Vector3, Vector3, Rgba, Rgba> paint)
    {
        for (int i = firstVertex; i < _positions.Count; i++) _colours[i] = paint(_positions[i], _normals[i], _colours[i]);
        return this;
    }

    public Mesh ToMesh() => new([.. _positions], [.. _normals], [.. _colours], [.. _indices]);

    // ---- primitives ----

    public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, Rgba colour, Quaternion rotation, int detail = 24) =>
        Surface(d => centre + Vector3.Transform(d * radii, rotation), colour, detail);

    /// <summary>
    /// A closed surface over the unit sphere: latitude rings from the −Y pole to the +Y pole, each point placed by
    /// <paramref name="shape"/>(unit direction). With <paramref name="detail"/> points around each ring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder Surface(Func<Vector3, Vector3> shape, Rgba colour, int detail = 24)
    {
        int sides = Math.Max(6, detail);
        int rings = Math.Max(2, detail / 2 - 1);
        var points = new Vector3[rings * sides];
        for (int r = 0; r < rings; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * (r + 1) / (rings + 1);
            float y = MathF.Sin(lat), c = MathF.Cos(lat);
            for (int s = 0; s < sides; s++)
            {
                float lon = 2 * MathF.PI * s / sides;
                points[r * sides + s] = shape(new Vector3(c * MathF.Sin(lon), y, c * MathF.Cos(lon)));
            }
        }
        int vStart = _positions.Count;
        int iStart = Rings(points, rings, sides, shape(-Vector3.UnitY), shape(Vector3.UnitY), colour);
        OrientOutward(vStart, iStart);
        return this;
    }

    /// <summary>
    /// A tube through <paramref name="rings"/>. The cross-section keeps its height axis as close to
    /// <paramref name="up"/> as the path allows (carried along the path without twisting).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder Tube(IReadOnlyList<TubeRing> rings, Rgba colour, int sides, TubeEnd start, TubeEnd end, Vector3 up)
    {
        if (rings.Count < 2) throw new ArgumentException("a tube needs at least two rings");
        sides = Math.Max(3, sides);
        var tangents = new Vector3[rings.Count];
        for (int i = 0; i < rings.Count; i++)
        {
            var t = rings[Math.Min(i + 1, rings.Count - 1)].Centre - rings[Math.Max(i - 1, 0)].Centre;
            tangents[i] = t.LengthSquared() > 1e-14f ? Vector3.Normalize(t) : i > 0 ? tangents[i - 1] : Vector3.UnitZ;
        }
        // Parallel transport of the height axis: each ring's axis is the previous one turned by the tangent's turn.
        var ups = new Vector3[rings.Count];
        var u = up - Vector3.Dot(up, tangents[0]) * tangents[0];
        if (u.LengthSquared() < 1e-8f)
        {
            var alt = MathF.Abs(tangents[0].Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            u = alt - Vector3.Dot(alt, tangents[0]) * tangents[0];
        }
        ups[0] = Vector3.Normalize(u);
        for (int i = 1; i < rings.Count; i++)
        {
            var v = ups[i - 1] - Vector3.Dot(ups[i - 1], tangents[i]) * tangents[i];
            ups[i] = v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : ups[i - 1];
        }

        var list = new List<Vector3>();
        int ringCount = 0;
        void Ring(Vector3 centre, Vector3 t, Vector3 h, float width, float height)
        {
            var w = Vector3.Cross(h, t);
            for (int s = 0; s < sides; s++)
            {
                float a = 2 * MathF.PI * s / sides;
                list.Add(centre + w * (MathF.Cos(a) * width) + h * (MathF.Sin(a) * height));
            }
            ringCount++;
        }

        const int CapRings = 5;
        Vector3? startPole = null, endPole = null;
        int first = 0, last = rings.Count - 1;
        if (start == TubeEnd.Round)
        {
            var r0 = rings[0];
            float axial = MathF.Max(r0.Width, r0.Height);
            for (int k = CapRings; k >= 1; k--)
            {
                float th = MathF.PI / 2 * k / (CapRings + 1);
                Ring(r0.Centre - tangents[0] * (axial * MathF.Sin(th)), tangents[0], ups[0], r0.Width * MathF.Cos(th), r0.Height * MathF.Cos(th));
            }
            startPole = r0.Centre - tangents[0] * axial;
        }
        else if (start == TubeEnd.Point) { startPole = rings[0].Centre; first = 1; }
        if (end == TubeEnd.Point) { endPole = rings[^1].Centre; last = rings.Count - 2; }

        for (int i = first; i <= last; i++) Ring(rings[i].Centre, tangents[i], ups[i], rings[i].Width, rings[i].Height);

        if (end == TubeEnd.Round)
        {
            var rn = rings[^1];
            float axial = MathF.Max(rn.Width, rn.Height);
            for (int k = 1; k <= CapRings; k++)
            {
                float th = MathF.PI / 2 * k / (CapRings + 1);
                Ring(rn.Centre + tangents[^1] * (axial * MathF.Sin(th)), tangents[^1], ups[^1], rn.Width * MathF.Cos(th), rn.Height * MathF.Cos(th));
            }
            endPole = rn.Centre + tangents[^1] * axial;
        }

        if (ringCount == 0) throw new ArgumentException("a tube with pointed ends needs at least three rings");
        int firstVertex = _positions.Count;
        int firstIndex = Rings([.. list], ringCount, sides, startPole, endPole, colour);
        // The side may be open (flat ends), so its way out is read at a middle ring: the normal must point away from the ring's centre.
        int mid = firstVertex + ringCount / 2 * sides;
        var ringCentre = Vector3.Zero;
        for (int s = 0; s < sides; s++) ringCentre += _positions[mid + s];
        ringCentre /= sides;
        if (Vector3.Dot(_normals[mid], _positions[mid] - ringCentre) < 0) TurnOver(firstVertex, firstIndex);
        // Flat ends: a disc of their own, so the sharp rim keeps its crease.
        if (start == TubeEnd.Flat) Disc(firstVertex, sides, rings[0].Centre, -tangents[0], colour);
        if (end == TubeEnd.Flat) Disc(firstVertex + (ringCount - 1) * sides, sides, rings[^1].Centre, tangents[^1], colour);
        return this;
    }

    /// <summary>
    /// A box with rounded edges: each face is a grid whose outer band bends around a quarter circle, so faces meet
    /// their neighbours at 45° with the same points and normals.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder RoundedBox(Vector3 centre, Vector3 size, float radius, Rgba colour, Quaternion rotation, int detail = 4)
    {
        var half = size / 2;
        float r = Math.Clamp(radius, 0, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(r);
        int bend = Math.Max(1, detail);
        int indexStart = _indices.Count;

        // Along one face axis: (flat coordinate, bend slope) pairs from −1 to +1.
        (float Flat, float Slope)[] Axis(float innerHalf)
        {
            var samples = new List<(float, float)>();
            for (int k = bend; k >= 1; k--) samples.Add((-1, -MathF.Tan(MathF.PI / 4 * k / bend)));
            int flats = innerHalf > 1e-6f ? Math.Clamp((int)MathF.Ceiling(innerHalf / MathF.Max(r, 1e-6f)), 1, bend + 1) : 0;
            if (flats == 0) samples.Add((0, 0));
            else for (int k = 0; k <= flats * 2; k++) samples.Add((-1 + k / (float)flats, 0));
            for (int k = 1; k <= bend; k++) samples.Add((1, MathF.Tan(MathF.PI / 4 * k / bend)));
            return [.. samples];
        }

        void Face(int axis, float sign)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            var us = Axis(inner[ua]);
            var vs = Axis(inner[va]);
            int start = _positions.Count;
            foreach (var (vf, vsl) in vs)
                foreach (var (uf, usl) in us)
                {
                    var inPoint = Vector3.Zero;
                    var dir = Vector3.Zero;
                    inPoint[axis] = sign * inner[axis];
                    inPoint[ua] = uf * inner[ua];
                    inPoint[va] = vf * inner[va];
                    dir[axis] = sign;
                    dir[ua] = usl;
                    dir[va] = vsl;
                    dir = Vector3.Normalize(dir);
                    var p = inPoint + dir * r;
                    AddVertex(centre + Vector3.Transform(p, rotation), Vector3.Transform(dir, rotation), colour);
                }
            int w = us.Length;
            for (int j = 0; j < vs.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    int a = start + j * w + i, b = a + 1, c = a + w, d = c + 1;
                    AddTriangle(a, b, d);
                    AddTriangle(a, d, c);
                }
        }

        for (int axis = 0; axis < 3; axis++) { Face(axis, 1); Face(axis, -1); }
        // Faces were stitched with one fixed order; half of them face inward. Turn each face outward on its own.
        for (int t = indexStart; t < _indices.Count; t += 3)
        {
            var a = _positions[_indices[t]];
            var n = Vector3.Cross(_positions[_indices[t + 1]] - a, _positions[_indices[t + 2]] - a);
            var outward = _normals[_indices[t]] + _normals[_indices[t + 1]] + _normals[_indices[t + 2]];
            if (Vector3.Dot(n, outward) < 0) (_indices[t + 1], _indices[t + 2]) = (_indices[t + 2], _indices[t + 1]);
        }
        return this;
    }

    // ---- stitching ----

    /// <summary>
    /// Stitches <paramref name="ringCount"/> rings of <paramref name="sides"/> points (ring-major, closing around)
    /// and the optional poles into a surface with smooth normals. Returns where its indices begin.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Rings(Vector3[] points, int ringCount, int sides, Vector3? startPole, Vector3? endPole, Rgba colour)
    {
        int vStart = _positions.Count;
        int iStart = _indices.Count;
        foreach (var p in points) AddVertex(p, Vector3.Zero, colour);
        for (int r = 0; r < ringCount - 1; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = vStart + r * sides + s, b = vStart + r * sides + (s + 1) % sides;
                int c = a + sides, d = b + sides;
                AddTriangle(a, c, b);
                AddTriangle(b, c, d);
            }
        if (startPole is { } sp)
        {
            int pole = AddVertex(sp, Vector3.Zero, colour);
            for (int s = 0; s < sides; s++) AddTriangle(pole, vStart + s, vStart + (s + 1) % sides);
        }
        if (endPole is { } ep)
        {
            int pole = AddVertex(ep, Vector3.Zero, colour);
            int lastRing = vStart + (ringCount - 1) * sides;
            for (int s = 0; s < sides; s++) AddTriangle(pole, lastRing + (s + 1) % sides, lastRing + s);
        }
        SmoothNormals(vStart, iStart);
        return iStart;
    }

    void Disc(int ringStart, int sides, Vector3 centre, Vector3 normal, Rgba colour)
    {
        int c = AddVertex(centre, normal, colour);
        int first = _positions.Count;
        for (int s = 0; s < sides; s++) AddVertex(_positions[ringStart + s], normal, colour);
        for (int s = 0; s < sides; s++) AddTriangle(c, first + s, first + (s + 1) % sides);
        for (int t = _indices.Count - sides * 3; t < _indices.Count; t += 3)
        {
            var a = _positions[_indices[t]];
            var n = Vector3.Cross(_positions[_indices[t + 1]] - a, _positions[_indices[t + 2]] - a);
            if (Vector3.Dot(n, normal) < 0) (_indices[t + 1], _indices[t + 2]) = (_indices[t + 2], _indices[t + 1]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SmoothNormals(int vStart, int iStart)
    {
        for (int i = vStart; i < _positions.Count; i++) _normals[i] = Vector3.Zero;
        for (int t = iStart; t < _indices.Count; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = vStart; i < _positions.Count; i++)
        {
            var n = _normals[i];
            _normals[i] = n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>A closed surface encloses a positive volume when its faces point out; otherwise it is turned over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void OrientOutward(int vStart, int iStart)
    {
        double volume = 0;
        var origin = _positions[vStart];
        for (int t = iStart; t < _indices.Count; t += 3)
        {
            var a = _positions[_indices[t]] - origin;
            var b = _positions[_indices[t + 1]] - origin;
            var c = _positions[_indices[t + 2]] - origin;
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        if (volume < 0) TurnOver(vStart, iStart);
    }

    void TurnOver(int vStart, int iStart)
    {
        for (int t = iStart; t < _indices.Count; t += 3) (_indices[t + 1], _indices[t + 2]) = (_indices[t + 2], _indices[t + 1]);
        for (int i = vStart; i < _positions.Count; i++) _normals[i] = -_normals[i];
    }
}
