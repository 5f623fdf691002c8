using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// A model laid out in the units of its page's drawing: x to the right along the animal (the model's +Z), y down the
/// page (the model's height is <see cref="Ground"/> - y), and a third coordinate across the body (the model's +X), all
/// scaled by <see cref="Unit"/> metres. The drawing's outlines and limb tubes carry over as they are written, which is
/// what keeps the model's side view on its drawing; depth across the body is the model's own.
/// </summary>
internal sealed class Sketch
{
    readonly float _originX;
    // Drawing coordinates of an enlarged part map to offset + point * zoom.
    readonly Vector2 _offset;
    readonly float _zoom;

    /// <param name="ground">The drawing's y that is the model's ground: where its drawn feet end, below the page's
    /// own feet line where the drawn legs' round ends reach past it.</param>
    public Sketch(Sculptor sculptor, float unit, float originX, float ground = 0) : this(sculptor, unit, originX, ground, Vector2.Zero, 1f)
    {
    }

    Sketch(Sculptor sculptor, float unit, float originX, float ground, Vector2 offset, float zoom)
    {
        S = sculptor;
        Unit = unit;
        Ground = ground;
        _originX = originX;
        _offset = offset;
        _zoom = zoom;
    }

    /// <summary>The drawing's y at the model's ground.</summary>
    public float Ground { get; }

    public Sculptor S { get; }

    /// <summary>Metres per drawing unit.</summary>
    public float Unit { get; }

    /// <summary>The same sketch with a part drawn enlarged about a point, as the page draws a bigger head on the same neck.</summary>
    public Sketch Zoom(float x, float y, float k) => new(S, Unit, _originX, Ground, _offset + new Vector2(x, y) * _zoom * (1 - k), _zoom * k);

    Vector2 Map(float x, float y) => _offset + new Vector2(x, y) * _zoom;

    /// <summary>Metres for a length in drawing units.</summary>
    public float M(float units) => units * Unit * _zoom;

    /// <summary>A model-space point from drawing coordinates; <paramref name="across"/> is toward the model's +X.</summary>
    public Vector3 V(float x, float y, float across = 0)
    {
        var p = Map(x, y);
        return new Vector3(across * Unit * _zoom, (Ground - p.Y) * Unit, (p.X - _originX) * Unit);
    }

    /// <summary>
    /// The rings of a drawn tube (limb, neck, tail): its spine points with the full width at each, round in section
    /// unless <paramref name="breadth"/> makes it wider or narrower across than it is tall.
    /// </summary>
    public TubeRing[] Spine(float[] xy, float[] widths, float breadth = 1f, float across = 0)
    {
        var rings = new TubeRing[xy.Length / 2];
        for (int i = 0; i < rings.Length; i++)
            rings[i] = new TubeRing(V(xy[2 * i], xy[2 * i + 1], across), M(widths[i] / 2) * breadth, M(widths[i] / 2));
        return rings;
    }

    /// <summary>
    /// Cross-sections of a drawn closed outline (the smooth curve through its points), sliced across its length: each
    /// ring spans the outline from top to bottom and is <paramref name="breadth"/> times as wide across as it is tall.
    /// The first and last rings are the outline's ends, for a tube with pointed ends.
    /// </summary>
    public TubeRing[] Outline(float[] xy, float breadth, int slices = 22, float across = 0) => Outline(xy, _ => breadth, slices, across);

    /// <summary>As <see cref="Outline(float[], float, int, float)"/>, the breadth varying along the outline (0 at its back end, 1 at its front).</summary>
    public TubeRing[] Outline(float[] xy, Func<float, float> breadth, int slices = 22, float across = 0)
    {
        var curve = Closed(xy, 16);
        float x0 = curve.Min(p => p.X), x1 = curve.Max(p => p.X);
        var rings = new TubeRing[slices + 1];
        for (int i = 0; i <= slices; i++)
        {
            // Slices crowd toward the ends, where the outline turns fastest.
            float t = (1 - MathF.Cos(MathF.PI * i / slices)) / 2;
            float x = x0 + (x1 - x0) * Math.Clamp(t, 0.002f, 0.998f);
            var (top, bottom) = Across(curve, x);
            float half = (bottom - top) / 2;
            rings[i] = new TubeRing(V(x, (top + bottom) / 2, across), M(half) * breadth(t), M(half));
        }
        return rings;
    }

    /// <summary>A form whose side view is the drawn outline: <see cref="Outline(float[], Func{float, float}, int, float)"/> closed at both ends.</summary>
    public Form Body(float[] outline, Func<float, float> breadth, int sides = 44, int slices = 22, float across = 0) =>
        S.Form(Outline(outline, breadth, slices, across), 1, TubeEnd.Point, TubeEnd.Point, sides);

    public Form Body(float[] outline, float breadth, int sides = 44, int slices = 22, float across = 0) => Body(outline, _ => breadth, sides, slices, across);

    /// <summary>As <see cref="Body(float[], Func{float, float}, int, int, float)"/>, as a mesh of its own.</summary>
    public Mesh Solid(float[] outline, Func<float, float> breadth, int sides = 44, int slices = 22, float across = 0) => Body(outline, breadth, sides, slices, across).ToMesh(Rgba.White);

    public Mesh Solid(float[] outline, float breadth, int sides = 44, int slices = 22, float across = 0) => Solid(outline, _ => breadth, sides, slices, across);

    /// <summary>
    /// A column leg of a big plant eater from the drawing's hip, knee and ankle (the ankle's height is ignored: the
    /// foot stands on the ground), its widths at each, ending in a pad foot with three nails.
    /// </summary>
    public Limb ColumnLeg(string name, PartDesign body, float[] joints, float[] widths, float across, float phase, Rgba nail, float swing = 18f)
    {
        float ankleR = widths[2] / 2;
        var hip = V(joints[0], joints[1], across);
        var knee = V(joints[2], joints[3], across);
        var ankle = V(joints[4], Ground - ankleR, across);
        var (up, low) = S.Leg("Leg" + name, "Shin" + name, body, hip, knee, ankle, M(widths[0] / 2), M(widths[1] / 2), M(ankleR));
        S.PadFoot(low, ankle, M(ankleR), 3, nail);
        return S.Limb(up, low, phase, swing);
    }

    /// <summary>
    /// A two-legged walker's leg from the drawing's four spine points (hip, knee, ankle, foot) and widths: "Leg" the
    /// thigh turning at the hip, "Shin" the shin and foot turning at the knee, three clawed toes forward on the ground.
    /// </summary>
    public Limb BirdLeg(string name, PartDesign body, float[] spine, float[] widths, float across, float phase, float toes, float swing)
    {
        var hip = V(spine[0], spine[1], across);
        var knee = V(spine[2], spine[3], across);
        var upper = S.Part("Leg" + name, body, hip);
        var lower = S.Knee("Leg" + name, "Shin" + name, upper, knee);
        var mid = Vector2.Lerp(new(spine[0], spine[1]), new(spine[2], spine[3]), 0.45f);
        int group = S.NewGroup();
        S.Skinned(upper, S.Form([new TubeRing(hip, M(widths[0] / 2)), new TubeRing(V(mid.X, mid.Y, across), M(widths[0] / 2) * 0.92f), new TubeRing(knee, M(widths[1] / 2))]), group: group);
        float footR = widths[3] / 2;
        var foot = V(spine[6], Ground - footR, across);
        S.Skinned(lower, S.Form([new TubeRing(knee, M(widths[1] / 2)), new TubeRing(V(spine[4], spine[5], across), M(widths[2] / 2)), new TubeRing(foot, M(footR))]), group: group);
        S.ClawFoot(lower, foot, M(toes), M(toes * 0.14f), 3, spread: 0.35f);
        return S.Limb(upper, lower, phase, swing);
    }

    /// <summary>A small arm from the drawing's shoulder, elbow and hand, with <paramref name="fingers"/> claws.</summary>
    public PartDesign Arm(string name, PartDesign body, float[] spine, float width, float across, int fingers) =>
        S.Arm(name, body, V(spine[0], spine[1], across), V(spine[2], spine[3], across), V(spine[4], spine[5], across), M(width / 2), fingers);

    /// <summary>Points along the open Catmull-Rom curve through <paramref name="xy"/> (ends held), as the drawing samples its spines.</summary>
    public static List<Vector2> Open(float[] xy, int perSegment)
    {
        int n = xy.Length / 2;
        Vector2 P(int i) => new(xy[2 * Math.Clamp(i, 0, n - 1)], xy[2 * Math.Clamp(i, 0, n - 1) + 1]);
        var points = new List<Vector2>(n * perSegment);
        for (int i = 0; i < n - 1; i++)
            for (int s = 0; s < perSegment; s++)
                points.Add(CatmullRom(P(i - 1), P(i), P(i + 1), P(i + 2), s / (float)perSegment));
        points.Add(P(n - 1));
        return points;
    }

    static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t) =>
        0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (3 * p1 - p0 - 3 * p2 + p3) * t * t * t);

    /// <summary>Where the closed curve crosses the line at <paramref name="x"/>: its smallest and largest y there.</summary>
    public static (float Low, float High) Across(List<Vector2> curve, float x)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int k = 0; k < curve.Count; k++)
        {
            var a = curve[k];
            var b = curve[(k + 1) % curve.Count];
            if ((a.X - x) * (b.X - x) > 0 || a.X == b.X) continue;
            float y = a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        if (float.IsInfinity(low)) low = high = curve.MinBy(p => MathF.Abs(p.X - x)).Y;
        return (low, high);
    }

    /// <summary>Points along the closed Catmull-Rom curve through <paramref name="xy"/>, the curve the drawing smooths its outlines with.</summary>
    public static List<Vector2> Closed(float[] xy, int perSegment)
    {
        int n = xy.Length / 2;
        Vector2 P(int i) => new(xy[2 * (((i % n) + n) % n)], xy[2 * (((i % n) + n) % n) + 1]);
        var points = new List<Vector2>(n * perSegment);
        for (int i = 0; i < n; i++)
        {
            Vector2 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
            for (int s = 0; s < perSegment; s++) points.Add(CatmullRom(p0, p1, p2, p3, s / (float)perSegment));
        }
        return points;
    }
}
