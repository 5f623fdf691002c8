using System.Numerics;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// The things on the virtual desk as the book's illustrator would draw them: a pencil pot full of pencils, a pencil
/// left lying by the pages, and a jointed desk lamp whose shade points at the middle of the desk, where its light
/// falls. Flat picture-book colours; the renderer gives them the animals' ink line and cel shading. Built once, in
/// the desk's own axes (metres, the desk top at <see cref="DeskLayout.DeskHeight"/>).
/// </summary>
sealed class DeskProps
{
    static readonly Rgba Terracotta = Hex("#C8643C"), Cream = Hex("#F2E6C8"), PotInside = Hex("#4A2A1E");
    static readonly Rgba Wood = Hex("#E9C48E"), Graphite = Hex("#3A3433"), Eraser = Hex("#E88A96"), Ferrule = Hex("#B9B6A8");
    static readonly Rgba[] Paints = [Hex("#F2C230"), Hex("#D9483B"), Hex("#3E7CC2"), Hex("#4E9F50"), Hex("#8E5AA8")];
    static readonly Rgba LampMetal = Hex("#2E8C84"), LampJoint = Hex("#2A3A3A");

    /// <summary>The pot with its pencils, the loose pencil and the lamp's body: never recoloured.</summary>
    public Mesh Still { get; }

    /// <summary>The shade's mouth: drawn tinted by the lamp's light when it is on, dark when it is off.</summary>
    public Mesh Glow { get; }

    public DeskProps(DeskLayout layout)
    {
        float h = DeskLayout.DeskHeight;
        var parts = new List<Mesh>();
        PencilPot(parts, new Vector3(-0.66f, h, 0.34f));
        // The pencil left in front of the pages, lying on one of its six sides.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 28 * MathF.PI / 180);
        var along = Vector3.Transform(Vector3.UnitX, lying);
        var at = new Vector3(0.42f, h + 0.0045f, -0.405f);
        parts.Add(Pencil(at - along * 0.085f, along, 0.17f, Paints[0]));
        Glow = Lamp(parts, layout);
        Still = Mesh.Merge(parts);
    }

    static void PencilPot(List<Mesh> parts, Vector3 foot)
    {
        const float radius = 0.042f, height = 0.105f;
        var up = Vector3.UnitY;
        // A terracotta pot with a cream band, a little wider at the rim, as a thrown pot is.
        // Rings just either side of the band's edges keep them crisp, as a painted line is.
        float[] rings = [0, 0.058f, 0.06f, 0.078f, 0.08f, height];
        var pot = Mesh.Tube(rings.Select(y => new TubeRing(foot + up * y, radius * (0.92f + 0.08f * y / height))).ToList(), Terracotta, 28, TubeEnd.Flat, TubeEnd.Flat)
            .Painted((p, _, c) => p.Y - foot.Y is > 0.0595f and < 0.0785f ? Cream : c);
        parts.Add(pot);
        // The dark inside, just below the rim, so the pot reads as open.
        parts.Add(Mesh.Tube([new(foot + up * (height - 0.004f), radius * 0.86f), new(foot + up * (height + 0.0005f), radius * 0.86f)], PotInside, 28, TubeEnd.Flat, TubeEnd.Flat));
        // Pencils leaning out, their lengths and leans varied as real ones stand.
        (float Angle, float Lean, float Length)[] stand = [(20, 9, 0.19f), (95, 13, 0.175f), (170, 7, 0.2f), (250, 15, 0.165f), (320, 11, 0.185f)];
        for (int i = 0; i < stand.Length; i++)
        {
            var (angle, lean, length) = stand[i];
            float a = angle * MathF.PI / 180, l = lean * MathF.PI / 180;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var axis = Vector3.Normalize(up * MathF.Cos(l) + outward * MathF.Sin(l));
            var start = foot + up * 0.012f + outward * (radius * 0.35f);
            parts.Add(Pencil(start, axis, length, Paints[i % Paints.Length], pointUp: i % 2 == 0));
        }
    }

    /// <summary>A six-sided pencil from <paramref name="start"/> along <paramref name="axis"/>: painted body, metal band and eraser at one end, sharpened wood and lead at the other.</summary>
    static Mesh Pencil(Vector3 start, Vector3 axis, float length, Rgba paint, bool pointUp = true)
    {
        const float r = 0.0042f;
        float cone = 0.018f;
        var (tipEnd, back) = pointUp ? (start + axis * length, start) : (start, start + axis * length);
        var towardTip = Vector3.Normalize(tipEnd - back);
        var coneStart = tipEnd - towardTip * cone;
        var b = new MeshBuilder();
        b.Tube([new(back, r), new(back + towardTip * 0.008f, r)], Eraser, 12, TubeEnd.Round, TubeEnd.Flat, Vector3.UnitY);
        b.Tube([new(back + towardTip * 0.008f, r * 1.05f), new(back + towardTip * 0.016f, r * 1.05f)], Ferrule, 12, TubeEnd.Flat, TubeEnd.Flat, Vector3.UnitY);
        b.Tube([new(back + towardTip * 0.016f, r), new(coneStart, r)], paint, 6, TubeEnd.Flat, TubeEnd.Flat, Vector3.UnitY);
        b.Tube([new(coneStart, r * 0.98f), new(tipEnd - towardTip * 0.005f, r * 0.3f)], Wood, 12, TubeEnd.Flat, TubeEnd.Flat, Vector3.UnitY);
        b.Tube([new(tipEnd - towardTip * 0.005f, r * 0.3f), new(tipEnd, 0)], Graphite, 12, TubeEnd.Flat, TubeEnd.Point, Vector3.UnitY);
        return b.ToMesh();
    }

    /// <summary>
    /// A jointed desk lamp: a round foot, a lower and an upper arm with dark hinges, and a deep shade round the light
    /// at <see cref="DeskLayout.LampPosition"/>, pointing at the desk's middle. Returns the shade's mouth.
    /// </summary>
    static Mesh Lamp(List<Mesh> parts, DeskLayout layout)
    {
        float h = DeskLayout.DeskHeight;
        var head = layout.LampPosition;
        var shine = Vector3.Normalize(layout.DeskCentre - head);
        // The foot stands in the desk's back corner, clear of the pages; the arm leans back from it, then reaches forward.
        var foot = new Vector3(head.X, h, head.Z + 0.02f);
        var hinge = foot + Vector3.UnitY * 0.035f;
        var elbow = foot + Vector3.UnitY * 0.3f + new Vector3(0.03f, 0, 0.07f);
        var back = head - shine * 0.075f;

        parts.Add(Mesh.Tube([new(foot, 0.072f), new(foot + Vector3.UnitY * 0.018f, 0.066f)], LampMetal, 32, TubeEnd.Flat, TubeEnd.Flat));
        parts.Add(Mesh.Tube([new(foot + Vector3.UnitY * 0.018f, 0.02f), new(hinge, 0.014f)], LampMetal, 16, TubeEnd.Flat, TubeEnd.Flat));
        parts.Add(Mesh.Capsule(hinge, elbow, 0.0075f, 0.0075f, LampMetal, 12));
        parts.Add(Mesh.Capsule(elbow, back, 0.0065f, 0.0065f, LampMetal, 12));
        foreach (var joint in new[] { hinge, elbow, back })
            parts.Add(Mesh.Sphere(joint, 0.014f, LampJoint, 16));
        // The shade: narrow where the arm holds it, flaring to a wide mouth.
        parts.Add(Mesh.Tube([new(back, 0.02f), new(head - shine * 0.02f, 0.042f), new(head + shine * 0.03f, 0.07f)], LampMetal, 32, TubeEnd.Round, TubeEnd.Flat));
        var mouth = head + shine * 0.0305f;
        return Mesh.Tube([new(mouth - shine * 0.001f, 0.064f), new(mouth, 0.064f)], Rgba.White, 32, TubeEnd.Flat, TubeEnd.Flat);
    }

    static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"not a colour: {hex}", nameof(hex));
}
