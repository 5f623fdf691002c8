using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Triceratops: rust-orange with dark stripes over a cream belly, the big blue frill ringed and spotted in
/// gold behind a head drawn large, two long brow horns and a short nose horn, a grey beak, column legs on wide feet.
/// </summary>
internal static class Triceratops
{
    public static ModelDesign Build()
    {
        var s = new Sculptor("Triceratops");
        var d = new Sketch(s, unit: 0.000088f, originX: 450, ground: 42);
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#D9793A"), Paint.Hex("#F5D7A1"), 11), Paint.Hex("#8A4318"), d.M(95), 0.3f, Vector3.UnitZ, 12);
        var horn = Paint.Hex("#F0E2BE");
        var beak = Paint.Hex("#786459");

        var body = s.Part("Body", s.Model, d.V(450, -290));
        s.Skinned(body, d.Body([150, -300, 300, -415, 480, -440, 640, -405, 745, -330, 780, -220, 660, -130, 430, -115, 250, -155, 140, -230],
            t => 0.8f + 0.15f * MathF.Sin(MathF.PI * t)));
        var tail = s.Chain("Tail", body, d.Spine([200, -285, 60, -225, -80, -140, -170, -80], [150, 92, 44, 10], 0.85f));
        var neck = s.Chain("Neck", body, d.Spine([690, -300, 745, -290], [190, 170], 0.8f));

        // The head is drawn a fifth larger about the neck; its parts are laid out in the drawing's head units.
        var h = d.Zoom(730, -300, 1.22f);
        var head = s.Part("Head", neck[^1], d.V(745, -290));
        s.Skinned(head, h.Body([735, -350, 840, -345, 930, -295, 995, -235, 1025, -185, 990, -160, 920, -148, 820, -165, 745, -215, 715, -285],
            t => 0.75f - 0.35f * t, 28));
        s.OnHide(head, h.Solid([975, -240, 1030, -190, 1010, -160, 975, -175], 0.35f, 16, 10).Painted((_, _, _) => beak));
        s.OnHide(head, s.Spike([h.V(968, -248), h.V(985, -290), h.V(1000, -325)], h.M(17), horn, 12));
        // The brow horns as the page draws them, the far one a little behind and lower than the near one.
        s.OnHide(head, s.Spike([h.V(850, -320, -48), h.V(930, -400, -62), h.V(1010, -470, -56)], h.M(22), horn, 12));
        s.OnHide(head, s.Spike([h.V(885, -335, 48), h.V(975, -398, 62), h.V(1060, -450, 56)], h.M(20), horn, 12));
        s.OnHide(head, Frill(h));
        s.Eyes(head, h.V(866, -290, 62), h.M(17), new Vector3(0.8f, 0.15f, 0.55f), Paint.Hex("#D28C28"));

        // The lower jaw: the bottom of the head behind the beak, hinged under the eye.
        var jaw = s.Part("Jaw", head, h.V(820, -190));
        s.Apart(jaw, s.Form(h.Spine([800, -185, 900, -170, 975, -172], [50, 44, 30], 1.3f)));
        s.Plain(jaw, s.Spike([h.V(970, -172), h.V(1000, -166)], h.M(14), beak, 10));

        // Near legs on the model's -X side (the side its page shows), far legs on +X, each where its page draws it.
        var nail = Paint.Hex("#F6ECD0");
        var legs = new List<Limb>
        {
            d.ColumnLeg("FL", body, [690, -250, 690, -120, 700, 0], [116, 96, 100], -95, 0f, nail),
            d.ColumnLeg("FR", body, [765, -240, 790, -120, 775, 0], [100, 86, 90], 95, MathF.PI, nail),
            d.ColumnLeg("HL", body, [330, -270, 360, -130, 330, 0], [190, 120, 106], -105, MathF.PI, nail),
            d.ColumnLeg("HR", body, [410, -250, 450, -130, 430, 0], [150, 104, 100], 105, 0f, nail),
        };

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.2f, LegLength = d.M(270), Bob = d.M(12), TailSway = 14f, JawOpen = 24f, Lunge = 16f, Raise = 26f, Rear = 5f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }

    /// <summary>
    /// The frill as its page draws it from the side: an oval shield leaning back over the neck, built as a thin bowl
    /// domed behind, its sides curling forward around the head, so the front view shows a broad fan and the side view
    /// the whole oval. Blue inside a gold ring, gold spots, a gold rim.
    /// </summary>
    static Mesh Frill(Sketch h)
    {
        float rx = h.M(168), ry = h.M(218), across = h.M(200);
        // The page turns the oval 32 degrees toward the head: its first axis tips up and forward, the second back.
        float a = 32f * MathF.PI / 180f;
        var first = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        var second = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var centre = h.V(740, -400);
        var blue = Paint.Hex("#3D8FD1");
        var gold = Paint.Hex("#F2C14E");
        var mesh = Mesh.Surface(p =>
        {
            // The back half of the sphere is the dome; the front half folds inside it as the bowl's hollow.
            float q = p.Z <= 0 ? p.Z : -p.Z * 0.85f;
            return At(p.X, p.Y) + first * (rx * q);
        }, Rgba.White, 40);
        // The rim's upper half bends forward toward its sides, so from the side it draws the front of the oval above
        // the head; its lower half stays behind the head, which the page draws in front of the frill.
        Vector3 At(float x, float y) => centre + Vector3.UnitX * (x * across) + second * (y * ry) + first * (rx * 0.9f * x * x * Paint.Smooth(-0.75f, -0.4f, y));
        var rim = new MeshBuilder();
        for (int i = 0; i < 13; i++)
        {
            float t = MathF.PI * (-0.05f + 1.1f * i / 12f);
            rim.Add(Mesh.Sphere(At(MathF.Cos(t), MathF.Sin(t)), h.M(20), Paint.Hex("#E9B84A"), 8));
        }
        var shield = mesh.Painted((p, n, _) =>
        {
            var v = p - centre;
            float r = MathF.Sqrt(MathF.Pow(v.X / across, 2) + MathF.Pow(Vector3.Dot(v, second) / ry, 2));
            float ring = Paint.Smooth(0.6f, 0.65f, r) * (1 - Paint.Smooth(0.74f, 0.79f, r));
            float spots = Paint.Spots(p, h.M(80), h.M(24), 9, 0.5f) * (1 - Paint.Smooth(0.55f, 0.6f, r));
            var c = Paint.Mix(Paint.Mix(blue, Paint.Hex("#2F74B5"), Paint.Noise(p, h.M(40), 5)), gold, MathF.Max(ring, spots));
            return r > 0.92f ? Paint.Hex("#E0A93E") : c;
        });
        return Mesh.Merge(shield, rim.ToMesh());
    }
}
