using System.Numerics;
using Terralume.Platform.Rendering;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Seats the rigid features that grow out of the hide (plates, spikes, horns, studs, feathers, claws) once the hide is
/// made. Each rides the bone the hide follows most where its root sits, of its own part and those next to it on its
/// line (a plate over the hips goes with the tail if the hide there goes with the tail), so the hide and the root
/// move as one; a root standing off the hide, or barely in it, is sunk half a grid cell deep, so no light shows under it
/// when the joint below it bends.
/// </summary>
internal static class Seating
{
    /// <param name="add">Puts a model-space mesh on a part.</param>
    public static List<FeatureSeat> Seat(IReadOnlyList<SurfacePiece> pieces, SurfaceDesign surface, SurfaceField field,
        IEnumerable<(PartDesign Part, Mesh Mesh)> features, Action<PartDesign, Mesh> add)
    {
        var skin = surface.Skin;
        var bones = skin.BoneNames.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => x.i);
        var hide = surface.Mesh.Positions.ToArray();
        var weights = skin.Weights.ToArray();
        float depth = 0.5f * field.Cell;
        var seats = new List<FeatureSeat>();
        foreach (var (part, mesh) in features)
        {
            var root = Root(pieces, part, mesh, field.Thinnest);
            var on = part;
            if (bones.ContainsKey(part.Name))
            {
                var w = weights[Nearest(hide, root)];
                float best = -1;
                foreach (var (bone, share) in new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3) })
                {
                    // The part itself wins a tie, so a horn stays on its head where head and neck share the hide.
                    var candidate = Beside(part, skin.BoneNames[bone]);
                    if (candidate is null || share <= 0) continue;
                    float score = share + (candidate == part ? 1e-3f : 0);
                    if (score > best) (best, on) = (score, candidate);
                }
            }
            var shift = Vector3.Zero;
            float f = field.At(root);
            var g = field.Gradient(root);
            if (f > -depth && g.LengthSquared() > 1e-12f) shift = -(f + depth) * Vector3.Normalize(g);
            add(on, shift == Vector3.Zero ? mesh : mesh.Transformed(Matrix4x4.CreateTranslation(shift)));
            seats.Add(new FeatureSeat(on.Name, root + shift - on.ModelPosition));
        }
        return seats;
    }

    /// <summary><paramref name="part"/> itself, its parent or one of its children, if <paramref name="name"/> names it.</summary>
    static PartDesign? Beside(PartDesign part, string name) =>
        part.Name == name ? part
        : part.Parent is { } parent && parent.Name == name ? parent
        : part.Children.FirstOrDefault(c => c.Name == name);

    /// <summary>The feature's point deepest in (or nearest to) the forms of its part, or of the nearest part above it that has forms.</summary>
    static Vector3 Root(IReadOnlyList<SurfacePiece> pieces, PartDesign part, Mesh mesh, float thinnest)
    {
        Form[] forms = [];
        for (var p = part; p is not null && forms.Length == 0; p = p.Parent) forms = [.. pieces.Where(x => x.Part == p).Select(x => x.Form)];
        if (forms.Length == 0) forms = [.. pieces.Select(x => x.Form)];
        var positions = mesh.Positions;
        var root = positions[0];
        float nearest = float.PositiveInfinity;
        foreach (var v in positions)
        {
            float d = float.PositiveInfinity;
            foreach (var f in forms) d = MathF.Min(d, f.Distance(v, thinnest));
            if (d < nearest) (nearest, root) = (d, v);
        }
        return root;
    }

    static int Nearest(Vector3[] points, Vector3 p)
    {
        int best = 0;
        float d = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            float e = Vector3.DistanceSquared(points[i], p);
            if (e < d) (d, best) = (e, i);
        }
        return best;
    }
}
