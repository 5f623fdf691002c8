using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Velociraptor: small and quick, brown with dark feather flecks over a cream belly, a long low snout full of
/// teeth, a feather crest, feathered folded arms, a stiff tail fringed with long feathers and the big sickle claw held
/// up on each foot. The pack on its page wears different feather colours, so each <c>variant</c> has its own.
/// </summary>
internal static class Velociraptor
{
    static readonly (string Skin, string Belly, string Feather)[] Plumage = [("#8C3B1E", "#F0D3A0", "#2F6FD0"), ("#6B5A2E", "#EADBB0", "#E03A2F"), ("#A3501C", "#F4D9A8", "#1FA05A")];
    static readonly float[] TailJoints = [380, -292, 220, -302, 40, -312, -60, -315, -160, -318];

    public static int Variants => Plumage.Length;

    // The page pose: the member of the pack drawn mid-stride with its legs closest together.
    const float Stride = -0.4f;

    public static ModelDesign Build(int variant)
    {
        var s = new Sculptor("Velociraptor");
        var d = new Sketch(s, unit: 0.000062f, originX: 480, ground: 4);
        // Feathers and teeth are many rigid pieces: the hide gives them part of its share of triangles.
        s.SurfaceTriangles = 5000;
        var (skinHex, bellyHex, featherHex) = Plumage[((variant % Plumage.Length) + Plumage.Length) % Plumage.Length];
        var feather = Paint.Hex(featherHex);
        var featherDark = Paint.Shade(feather, 0.65f);
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex(skinHex), Paint.Hex(bellyHex), 71), Paint.Shade(Paint.Hex(skinHex), 0.6f), d.M(40), 0.22f, Vector3.UnitZ, 72);

        var body = s.Part("Body", s.Model, d.V(500, -280));
        s.Skinned(body, d.Body([345, -322, 470, -364, 600, -344, 664, -288, 632, -216, 500, -192, 388, -220, 340, -272], 0.75f));
        var tail = s.Chain("Tail", body, d.Spine(TailJoints, [90, 56, 30, 18, 8], 0.9f));
        var neck = s.Chain("Neck", body, d.Spine([610, -292, 670, -342, 700, -390], [78, 56, 50], 0.9f));

        var head = s.Part("Head", neck[^1], d.V(700, -390));
        s.Skinned(head, d.Body([680, -412, 742, -428, 822, -412, 882, -386, 882, -370, 822, -364, 740, -364, 690, -380], t => 0.75f - 0.4f * t, 24, 14));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(head, d.V(770, -366, side * 16), d.V(870, -372, side * 8), 6, d.M(12), -Vector3.UnitY, d.M(4));
        s.Eyes(head, d.V(752, -396, 22), d.M(12), new Vector3(0.85f, 0.2f, 0.5f), Paint.Hex("#FAAA1E"));
        // The crest: five feathers swept back from the top of the head.
        for (int i = 0; i < 5; i++)
        {
            var c = new Vector2(700 - i * 10, -425 + i * 6);
            float a = (-30 + i * 10) * MathF.PI / 180f;
            var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 24;
            s.OnHide(head, Sculptor.Blade(d.V(c.X + half.X, c.Y + half.Y), d.V(c.X - half.X, c.Y - half.Y), d.M(14), d.M(4), Vector3.UnitX, i % 2 == 0 ? feather : featherDark));
        }
        var jaw = s.Part("Jaw", head, d.V(720, -372));
        s.Apart(jaw, s.Form(d.Spine([710, -370, 800, -366, 872, -372], [18, 14, 8], 1.6f)));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(jaw, d.V(780, -368, side * 12), d.V(860, -372, side * 6), 5, d.M(9), Vector3.UnitY, d.M(3));

        TailFeathers(s, d, tail, feather, featherDark);

        // Feathered arms folded in front, long feathers hanging from the forearm.
        var arms = new List<string>();
        foreach (var (side, name) in new[] { (-1f, "ArmL"), (1f, "ArmR") })
        {
            var arm = d.Arm(name, body, [590, -265, 630, -215, 690, -210], 36, side * 40, 3);
            for (int i = 0; i < 6; i++)
            {
                var c = new Vector2(610 + i * 12, -220 + i * 3);
                float a = (90 + 18 - i * 4) * MathF.PI / 180f;
                var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 36;
                s.OnHide(arm, Sculptor.Blade(d.V(c.X - half.X, c.Y - half.Y, side * 46), d.V(c.X + half.X, c.Y + half.Y, side * 48), d.M(20), d.M(4), Vector3.UnitX, i % 2 == 0 ? feather : featherDark, 6));
            }
            arms.Add(arm.Name);
        }

        float k = Stride;
        var legs = new List<Limb>
        {
            d.BirdLeg("L", body, [460, -250, 520 + 60 * k, -160, 455 + 90 * k, -70, 520 + 100 * k, -14], [110, 60, 32, 24], -40, 0f, 58, 28f),
            d.BirdLeg("R", body, [480, -250, 540 - 60 * k, -160, 470 - 90 * k, -70, 540 - 100 * k, -14], [96, 52, 28, 22], 40, MathF.PI, 54, 28f),
        };
        // The sickle claw on each foot, held up off the ground and curved forward.
        var shins = s.Model.SelfAndDescendants().Where(p => p.Name.StartsWith("Shin", StringComparison.Ordinal)).ToList();
        foreach (var (shin, x, across) in new[] { (shins[0], 520 + 100 * k, -40f), (shins[1], 540 - 100 * k, 40f) })
            s.OnHide(shin, s.Spike([d.V(x + 5, -30, across), d.V(x + 38, -62, across), d.V(x + 60, -50, across)], d.M(9), Sculptor.Claw, 8));

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs, Arms = [.. arms],
            Cycle = 0.7f, LegLength = d.M(330), Bob = d.M(14), BodyRoll = 3f, TailSway = 8f, NeckNod = 6f, JawOpen = 32f, Lunge = 22f, Raise = 26f, Rear = 8f, ArmSwing = 6f, LookAround = 30f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }

    /// <summary>
    /// The page's fan of long stiff feathers along the tail, above and below it, longest toward the tip: each feather a
    /// flat blade on the tail segment under its root, every fourth one darker.
    /// </summary>
    static void TailFeathers(Sculptor s, Sketch d, List<PartDesign> tail, Rgba feather, Rgba dark)
    {
        for (int i = 0; i < 16; i++)
        {
            float x = 300 - i * 28, y = -296 - i * 1.2f;
            int seg = 0;
            while (seg < tail.Count - 1 && x <= TailJoints[2 * seg + 2]) seg++;
            foreach (var side in new[] { -1, 1 })
            {
                var c = new Vector2(x - 20, y + side * (18 + i * 1.6f));
                float a = side * 16 * MathF.PI / 180f;
                float rx = 22 + i * 1.8f, ry = 10 + i * 0.3f;
                var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rx;
                // Blades taper from a third of the way along; start them a little inside the drawn oval so they fill it.
                s.Plain(tail[seg], Sculptor.Blade(d.V(c.X + half.X * 1.1f, c.Y + half.Y * 1.1f, side * 6), d.V(c.X - half.X * 1.1f, c.Y - half.Y * 1.1f, side * 10),
                    d.M(ry * 2.6f), d.M(5), Vector3.UnitX, i % 4 == 0 ? dark : feather, 6));
            }
        }
    }
}
