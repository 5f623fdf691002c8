using System.Numerics;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The distance field of a model's blended surface: within a group the forms' plain union, across groups a smooth
/// union over <see cref="Blend"/>, so a neck flows into the body without a crease. Values are capped at
/// <see cref="Cap"/>: far from every form only the sign matters, and the cap lets those points skip every form.
/// </summary>
internal sealed class SurfaceField
{
    readonly Form[][] _groups;
    readonly (Vector3 Min, Vector3 Max)[] _boxes;

    public SurfaceField(IReadOnlyList<SurfacePiece> pieces, float cell)
    {
        Cell = cell;
        Thinnest = 0.8f * cell;
        Blend = 2f * cell;
        Cap = 4f * cell;
        var groups = pieces.GroupBy(p => p.Group).Select(g => g.Select(p => p.Form).ToArray()).ToArray();
        _groups = groups;
        _boxes = [.. groups.Select(g => Box(g, Thinnest))];
    }

    public float Cell { get; }
    /// <summary>No form is taken thinner than this, so the grid keeps a tail's tip.</summary>
    public float Thinnest { get; }
    public float Blend { get; }
    public float Cap { get; }

    public static (Vector3 Min, Vector3 Max) Box(IEnumerable<Form> forms, float thinnest)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var f in forms)
        {
            var (lo, hi) = f.Bounds(thinnest);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return (min, max);
    }

    public (Vector3 Min, Vector3 Max) Bounds => (_boxes.Aggregate(new Vector3(float.PositiveInfinity), (m, b) => Vector3.Min(m, b.Min)),
        _boxes.Aggregate(new Vector3(float.NegativeInfinity), (m, b) => Vector3.Max(m, b.Max)));

    public static float OutsideBox(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        Vector3.Max(Vector3.Max(box.Min - p, p - box.Max), Vector3.Zero).Length();

    public float At(Vector3 p)
    {
        float d = Cap;
        for (int g = 0; g < _groups.Length; g++)
        {
            // A group farther than the blend past the value so far changes nothing.
            if (OutsideBox(p, _boxes[g]) - Thinnest >= d + Blend) continue;
            float dg = float.PositiveInfinity;
            foreach (var f in _groups[g]) dg = MathF.Min(dg, f.Distance(p, Thinnest));
            d = SmoothMin(d, dg, Blend);
        }
        return MathF.Min(d, Cap);
    }

    /// <summary>The field's gradient by central differences a third of a cell wide.</summary>
    public Vector3 Gradient(Vector3 p)
    {
        float e = Cell / 3;
        return new Vector3(At(p + new Vector3(e, 0, 0)) - At(p - new Vector3(e, 0, 0)),
            At(p + new Vector3(0, e, 0)) - At(p - new Vector3(0, e, 0)),
            At(p + new Vector3(0, 0, e)) - At(p - new Vector3(0, 0, e))) / (2 * e);
    }

    /// <summary>The polynomial smooth minimum: the plain minimum where the two differ by more than <paramref name="k"/>.</summary>
    static float SmoothMin(float a, float b, float k)
    {
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }
}
