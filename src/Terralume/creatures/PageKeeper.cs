using System.Numerics;
using Terralume.Creatures.Bestiary;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// Keeps one animal on its <see cref="PageOutline"/>. The animal is seen from above as a box round its model, turned
/// with its facing (its head reaches <see cref="Front"/> ahead of its root, its tail <see cref="Back"/> behind, its
/// sides <see cref="Side"/>), so a long neck or tail counts as much as the feet. Heading for an edge, it slows as the
/// room ahead of the box shrinks and turns away from the edge; whatever it did, its root is then moved back so the
/// box lies inside the paper.
/// </summary>
internal sealed class PageKeeper
{
    // The model's rest box, widened for what its clips swing out: a tail or neck sways sideways by a share of the
    // animal's length, and stretches forward a little. Wide animals (the flyer's wings) sway no wider than long ones.
    const float LengthPad = 1.1f, SwayShare = 0.1f;

    readonly PageOutline _page;
    readonly Transform _root;

    PageKeeper(PageOutline page, Transform root, float front, float back, float side)
    {
        _page = page;
        _root = root;
        (Front, Back, Side) = (front, back, side);
    }

    public float Front { get; }
    public float Back { get; }
    public float Side { get; }

    /// <summary>The keeper of an animal's root, or none where no page outline is above it or it carries no model.</summary>
    public static PageKeeper? For(Component root)
    {
        var page = root.GetComponentInParent<PageOutline>();
        var model = root.GetComponent<CreatureModel>();
        if (page is null || model is null || !Bestiary.Bestiary.Has(model.species)) return null;
        var (min, max) = Bestiary.Bestiary.Shared(model.species, model.variant).RestBounds();
        // Model units to the page's: the model's own size, then whatever scales lie between the root and the page.
        float k = model.size * root.Transform.LossyScale.X / MathF.Max(page.Transform.LossyScale.X, 1e-9f);
        float side = MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)) + SwayShare * (max.Z - min.Z);
        return new PageKeeper(page, root.Transform, max.Z * k * LengthPad, -min.Z * k * LengthPad, side * k);
    }

    /// <summary>
    /// Before the move: heading toward an edge with less than the outline's slowing room ahead of the box, the speed
    /// falls with the room left (to nothing at the edge) and the direction turns toward its mirror image off that edge.
    /// An animal standing still is left as it stands.
    /// </summary>
    public void Approach(ref Vector3 moveDirection, ref float moveSpeed)
    {
        // Standing still it heads nowhere: near an edge it would otherwise spin round on the spot, frame by frame.
        if (moveSpeed <= 0f) return;
        var (p, facing) = Where();
        var d = Flat(_page.Transform.InverseTransformDirection(moveDirection));
        if (d == Vector2.Zero) return;
        var half = _page.Half;
        var (lo, hi) = Reach(facing);
        float room = float.PositiveInfinity;
        var wall = Vector2.Zero;
        void Edge(float along, float gap, Vector2 outward)
        {
            if (along <= 1e-4f) return;
            float r = MathF.Max(gap, 0f) / along;
            if (r < room) (room, wall) = (r, outward);
        }
        Edge(d.X, half.X - (p.X + hi.X), Vector2.UnitX);
        Edge(-d.X, (p.X + lo.X) + half.X, -Vector2.UnitX);
        Edge(d.Y, half.Y - (p.Y + hi.Y), Vector2.UnitY);
        Edge(-d.Y, (p.Y + lo.Y) + half.Y, -Vector2.UnitY);
        float slowing = MathF.Max(_page.slowing, 1e-6f);
        if (room >= slowing) return;
        float near = 1f - room / slowing;
        moveSpeed *= 1f - near;
        var mirror = d - 2 * Vector2.Dot(d, wall) * wall;
        var turned = Vector2.Lerp(d, mirror, near);
        if (turned.LengthSquared() < 1e-8f) turned = mirror;
        turned = Vector2.Normalize(turned);
        moveDirection = Vector3.Normalize(_page.Transform.TransformDirection(new Vector3(turned.X, 0, turned.Y)));
    }

    /// <summary>After the move and the facing: the root moves back until the box lies inside the paper.</summary>
    public void Contain()
    {
        var (p, facing) = Where();
        var half = _page.Half;
        var (lo, hi) = Reach(facing);
        float x = Fit(p.X, lo.X, hi.X, half.X), z = Fit(p.Y, lo.Y, hi.Y, half.Y);
        if (x == p.X && z == p.Y) return;
        var local = _page.Transform.InverseTransformPoint(_root.Position);
        _root.Position = _page.Transform.TransformPoint(new Vector3(x, local.Y, z));
    }

    static float Fit(float at, float lo, float hi, float half)
    {
        // Too long for the paper across this axis: centred, the best there is.
        if (hi - lo >= 2 * half) return -(hi + lo) / 2;
        return Math.Clamp(at, -half - lo, half - hi);
    }

    /// <summary>The root's place on the page and its facing there, both in the page's X-Z plane.</summary>
    (Vector2 Position, Vector2 Facing) Where()
    {
        var p = _page.Transform.InverseTransformPoint(_root.Position);
        var f = Flat(_page.Transform.InverseTransformDirection(_root.Forward));
        return (new Vector2(p.X, p.Z), f == Vector2.Zero ? Vector2.UnitY : f);
    }

    /// <summary>The box's least and greatest offsets from the root along the page's axes, for a facing.</summary>
    (Vector2 Lo, Vector2 Hi) Reach(Vector2 facing)
    {
        var right = new Vector2(facing.Y, -facing.X);
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        foreach (var along in new[] { Front, -Back })
            foreach (var across in new[] { Side, -Side })
            {
                var c = facing * along + right * across;
                lo = Vector2.Min(lo, c);
                hi = Vector2.Max(hi, c);
            }
        return (lo, hi);
    }

    static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(f);
    }
}
