using System.Numerics;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The distance field of a model's blended surface: within a group the forms' plain union, across groups a smooth
/// union over <see cref="Blend"/>, so a neck flows into the body without a crease. Groups that hang on no common line
/// of parts (the two legs, a front leg and the head above it, a hind leg and the tail) never blend: where two such
/// come near, the thicker gives way by <see cref="Apart"/>, so a stride or a raised head never pulls a web of hide
/// between them. Values are capped at <see cref="Cap"/>: far from every form only the sign matters, and the cap lets
/// those points skip every form.
/// </summary>
internal sealed class SurfaceField
{
    readonly Form[][] _groups;
    readonly (Vector3 Min, Vector3 Max)[] _boxes;
    // For each group, the groups it gives way to.
    readonly int[][] _yieldsTo;

    public SurfaceField(IReadOnlyList<SurfacePiece> pieces, float cell)
    {
        Cell = cell;
        Thinnest = 0.8f * cell;
        Blend = 2f * cell;
        // Past the blend's reach, so the smooth union cannot close the gap again.
        Apart = 2.5f * cell;
        Cap = 4f * cell;
        var grouped = pieces.GroupBy(p => p.Group).ToArray();
        _groups = [.. grouped.Select(g => g.Select(p => p.Form).ToArray())];
        _boxes = [.. _groups.Select(g => Box(g, Thinnest))];
        var parts = grouped.Select(g => g.Select(p => p.Part).Distinct().ToArray()).ToArray();
        var thickness = _groups.Select(Thickness).ToArray();
        _yieldsTo = new int[_groups.Length][];
        for (int g = 0; g < _groups.Length; g++)
            _yieldsTo[g] = [.. Enumerable.Range(0, _groups.Length).Where(h => h != g && !Kin(parts[g], parts[h])
                && (thickness[h] < thickness[g] || (thickness[h] == thickness[g] && h < g)))];
    }

    /// <summary>Whether two groups hang on one line of parts: some part of one is, or is above or below, some part of the other.</summary>
    static bool Kin(PartDesign[] a, PartDesign[] b) => a.Any(x => b.Any(y => Above(x, y) || Above(y, x)));

    static bool Above(PartDesign x, PartDesign y)
    {
        for (var p = y; p is not null; p = p.Parent)
            if (p == x) return true;
        return false;
    }

    /// <summary>How thick a group's forms are: the median of their rings' smaller radii.</summary>
    public static float Thickness(IEnumerable<Form> forms)
    {
        var radii = forms.SelectMany(f => f.Rings).Select(r => MathF.Min(r.Width, r.Height)).Order().ToArray();
        return radii.Length == 0 ? float.PositiveInfinity : radii[radii.Length / 2];
    }

    public float Cell { get; }
    /// <summary>No form is taken thinner than this, so the grid keeps a tail's tip.</summary>
    public float Thinnest { get; }
    public float Blend { get; }
    /// <summary>How far a group keeps from the thinner groups it does not blend with.</summary>
    public float Apart { get; }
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
        // Each group's own distance, worked out once however many groups it cuts back.
        Span<float> known = _groups.Length <= 128 ? stackalloc float[_groups.Length] : new float[_groups.Length];
        known.Fill(float.NaN);
        for (int g = 0; g < _groups.Length; g++)
        {
            // A group farther than the blend past the value so far changes nothing.
            if (OutsideBox(p, _boxes[g]) - Thinnest >= d + Blend) continue;
            float dg = float.IsNaN(known[g]) ? known[g] = GroupDistance(g, p) : known[g];
            foreach (var h in _yieldsTo[g])
            {
                // Only a group nearer than the gap cuts this one back.
                if (dg >= Cap || OutsideBox(p, _boxes[h]) - Thinnest >= Apart) continue;
                float dh = float.IsNaN(known[h]) ? known[h] = GroupDistance(h, p) : known[h];
                dg = MathF.Max(dg, Apart - dh);
            }
            d = SmoothMin(d, dg, Blend);
        }
        return MathF.Min(d, Cap);
    }

    float GroupDistance(int g, Vector3 p)
    {
        float dg = float.PositiveInfinity;
        foreach (var f in _groups[g]) dg = MathF.Min(dg, f.Distance(p, Thinnest));
        return dg;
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
