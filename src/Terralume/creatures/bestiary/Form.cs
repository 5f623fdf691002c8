using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// A smooth shape of a model in model space, kept as what it is rather than as triangles: a tube through elliptical
/// rings (a body, a limb, a neck or tail segment), closed at each end as <see cref="TubeEnd"/> says, its rings' height
/// axis kept near <see cref="Up"/> as <see cref="MeshBuilder.Tube"/> keeps it. It can be made into a mesh of its own,
/// or measured as a distance (negative inside) to be blended with its neighbours into one surface.
/// </summary>
internal sealed class Form
{
    readonly Segment[] _segments;

    public Form(IReadOnlyList<TubeRing> rings, TubeEnd start = TubeEnd.Round, TubeEnd end = TubeEnd.Round, Vector3? up = null, int sides = 18)
    {
        if (rings.Count < 2) throw new ArgumentException("a form needs at least two rings");
        Rings = [.. rings];
        Start = start;
        End = end;
        Up = up ?? Vector3.UnitY;
        Sides = sides;
        _segments = Segments();
    }

    public IReadOnlyList<TubeRing> Rings { get; }
    public TubeEnd Start { get; }
    public TubeEnd End { get; }
    public Vector3 Up { get; }
    public int Sides { get; }

    public Mesh ToMesh(Rgba colour) => Mesh.Tube(Rings, colour, Sides, Start, End, Up);

    /// <summary>The box that holds the form, every ring widened to at least <paramref name="thinnest"/>.</summary>
    public (Vector3 Min, Vector3 Max) Bounds(float thinnest)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var r in Rings)
        {
            // A round end reaches its largest radius past its ring.
            var reach = new Vector3(MathF.Max(MathF.Max(r.Width, r.Height), thinnest));
            min = Vector3.Min(min, r.Centre - reach);
            max = Vector3.Max(max, r.Centre + reach);
        }
        return (min, max);
    }

    /// <summary>
    /// About how far <paramref name="p"/> lies outside the form (negative inside): exact at the surface, a fair
    /// estimate near it. No ring is taken thinner than <paramref name="thinnest"/>, so a point of a tail or toe
    /// survives being sampled on a grid of about that size.
    /// </summary>
    public float Distance(Vector3 p, float thinnest)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < _segments.Length; i++)
        {
            ref readonly var s = ref _segments[i];
            if (p.X < s.Min.X || p.Y < s.Min.Y || p.Z < s.Min.Z || p.X > s.Max.X || p.Y > s.Max.Y || p.Z > s.Max.Z)
            {
                // Far from this segment's box: its box's distance is a bound below its own.
                float box = Vector3.Max(Vector3.Max(s.Min - p, p - s.Max), Vector3.Zero).Length() - thinnest;
                if (box >= best) continue;
            }
            float d = s.Distance(p, thinnest);
            if (d < best) best = d;
        }
        return best;
    }

    Segment[] Segments()
    {
        int n = Rings.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = Rings[Math.Min(i + 1, n - 1)].Centre - Rings[Math.Max(i - 1, 0)].Centre;
            tangents[i] = t.LengthSquared() > 1e-14f ? Vector3.Normalize(t) : i > 0 ? tangents[i - 1] : Vector3.UnitZ;
        }
        // The rings' height axes carried along the path as the tube mesh carries them, so both ellipses agree.
        var ups = new Vector3[n];
        var u = Up - Vector3.Dot(Up, tangents[0]) * tangents[0];
        if (u.LengthSquared() < 1e-8f)
        {
            var alt = MathF.Abs(tangents[0].Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            u = alt - Vector3.Dot(alt, tangents[0]) * tangents[0];
        }
        ups[0] = Vector3.Normalize(u);
        for (int i = 1; i < n; i++)
        {
            var v = ups[i - 1] - Vector3.Dot(ups[i - 1], tangents[i]) * tangents[i];
            ups[i] = v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : ups[i - 1];
        }
        var segments = new List<Segment>();
        for (int i = 0; i < n - 1; i++)
        {
            var (a, b) = (Rings[i], Rings[i + 1]);
            if (Vector3.DistanceSquared(a.Centre, b.Centre) < 1e-14f) continue;
            var startCap = i == 0 ? Start : TubeEnd.Point;
            var endCap = i == n - 2 ? End : TubeEnd.Point;
            segments.Add(new Segment(a, b, Vector3.Normalize(ups[i] + ups[i + 1]), startCap, endCap));
        }
        if (segments.Count == 0) segments.Add(new Segment(Rings[0], Rings[0] with { Centre = Rings[0].Centre + new Vector3(0, 0, 1e-6f) }, ups[0], Start, End));
        return [.. segments];
    }

    /// <summary>
    /// A stretch of tube between two rings. Past either end it closes as the form's end says there (round: a half
    /// ellipsoid as long as the ring's largest radius; flat: cut square), and between segments as a round knuckle,
    /// so a bend leaves no notch on its outside.
    /// </summary>
    readonly struct Segment
    {
        readonly Vector3 _a, _axis, _side, _up;
        readonly float _length, _wa, _wb, _ha, _hb;
        readonly TubeEnd _startCap, _endCap;
        public readonly Vector3 Min, Max;

        public Segment(TubeRing a, TubeRing b, Vector3 up, TubeEnd startCap, TubeEnd endCap)
        {
            _a = a.Centre;
            var d = b.Centre - a.Centre;
            _length = d.Length();
            _axis = d / _length;
            var h = up - Vector3.Dot(up, _axis) * _axis;
            _up = h.LengthSquared() > 1e-10f ? Vector3.Normalize(h) : Perpendicular(_axis);
            _side = Vector3.Cross(_up, _axis);
            (_wa, _wb, _ha, _hb) = (a.Width, b.Width, a.Height, b.Height);
            (_startCap, _endCap) = (startCap, endCap);
            var reach = new Vector3(MathF.Max(MathF.Max(a.Width, a.Height), MathF.Max(b.Width, b.Height)));
            Min = Vector3.Min(a.Centre, b.Centre) - reach;
            Max = Vector3.Max(a.Centre, b.Centre) + reach;
        }

        static Vector3 Perpendicular(Vector3 v)
        {
            var alt = MathF.Abs(v.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            return Vector3.Normalize(alt - Vector3.Dot(alt, v) * v);
        }

        public float Distance(Vector3 p, float thinnest)
        {
            var q = p - _a;
            float along = Vector3.Dot(q, _axis);
            float t = Math.Clamp(along / _length, 0f, 1f);
            float w = MathF.Max(_wa + (_wb - _wa) * t, thinnest), h = MathF.Max(_ha + (_hb - _ha) * t, thinnest);
            float x = Vector3.Dot(q, _side), y = Vector3.Dot(q, _up), z = along - t * _length;
            var cap = z < 0 ? _startCap : z > 0 ? _endCap : TubeEnd.Point;
            if (cap == TubeEnd.Flat) return MathF.Max(Ellipse(x, y, w, h), MathF.Abs(z));
            float ra = cap == TubeEnd.Round ? MathF.Max(w, h) : MathF.Min(w, h);
            return Ellipsoid(x, y, z, w, h, ra);
        }

        // Distance estimates for ellipses and ellipsoids: the normalised radius's excess over 1, divided by its gradient.
        static float Ellipse(float x, float y, float w, float h)
        {
            float k0 = MathF.Sqrt(x * x / (w * w) + y * y / (h * h));
            float k1 = MathF.Sqrt(x * x / (w * w * w * w) + y * y / (h * h * h * h));
            return k1 > 1e-20f ? k0 * (k0 - 1) / k1 : -MathF.Min(w, h);
        }

        static float Ellipsoid(float x, float y, float z, float w, float h, float l)
        {
            float k0 = MathF.Sqrt(x * x / (w * w) + y * y / (h * h) + z * z / (l * l));
            float k1 = MathF.Sqrt(x * x / (w * w * w * w) + y * y / (h * h * h * h) + z * z / (l * l * l * l));
            return k1 > 1e-20f ? k0 * (k0 - 1) / k1 : -MathF.Min(w, MathF.Min(h, l));
        }
    }
}
