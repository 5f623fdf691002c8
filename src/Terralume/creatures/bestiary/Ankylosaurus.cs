using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Ankylosaurus: low, broad and flat-backed, tan with dark spots under rows of pale armour plates, a row of
/// cream spikes standing out from each flank, horns at the corners of its wide head and a heavy knobbed club on its tail.
/// </summary>
internal static class Ankylosaurus
{
    static readonly float[] BodyOutline = [180, -262, 300, -362, 480, -392, 660, -362, 782, -272, 792, -182, 650, -132, 420, -122, 230, -150, 160, -200];
    const float Breadth = 1.45f;

    public static ModelDesign Build()
    {
        var s = new Sculptor("Ankylosaurus");
        var d = new Sketch(s, unit: 0.000105f, originX: 480, ground: 43);
        // Its armour is many small rigid pieces: the hide gives them part of its share of triangles.
        s.SurfaceTriangles = 4500;
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#967646"), Paint.Hex("#E3D2A4"), 81), Paint.Hex("#5A4220"), d.M(70), d.M(22), 82, 0.7f);
        var armour = Paint.Hex("#C8B488");
        var spike = Paint.Hex("#F2E6C8");
        var nail = Paint.Hex("#F6ECD0");

        var body = s.Part("Body", s.Model, d.V(480, -260));
        var rings = d.Outline(BodyOutline, Breadth);
        s.Skinned(body, s.Form(rings, 1, TubeEnd.Point, TubeEnd.Point, 48));
        var tail = s.Chain("Tail", body, d.Spine([220, -222, 60, -192, -120, -160, -200, -150], [124, 72, 46, 40], 1.1f));
        var neck = s.Chain("Neck", body, d.Spine([740, -250, 790, -235], [150, 140], 1.1f));

        // Armour: the page's five rows of plates over the back, here laid across the broad back in rows from the
        // spine down each side, each a flat plate with a knob.
        for (int row = 0; row < 5; row++)
            for (float x = 190 + (row % 2) * 34; x < 800; x += 68)
            {
                var ring = Kit.RingAt(rings, d.V(x, 0).Z);
                if (ring.Height < d.M(60)) continue;
                foreach (var side in row == 0 ? new[] { 0f } : [-1f, 1f])
                {
                    float a = side * row * 24f * MathF.PI / 180f;
                    var normal = Vector3.Normalize(new Vector3(MathF.Sin(a) / ring.Width, MathF.Cos(a) / ring.Height, 0));
                    var at = ring.Centre + new Vector3(MathF.Sin(a) * ring.Width, MathF.Cos(a) * ring.Height, 0);
                    var turn = Kit.Toward(Vector3.UnitY, normal);
                    float rx = d.M(30 - row * 2), rz = d.M(24 - row * 1.5f);
                    var plate = Mesh.Ellipsoid(at, new Vector3(rx, d.M(9), rz), Paint.Shade(armour, 0.92f + 0.04f * ((int)x / 68 % 3)), turn, 6);
                    // Knobs on the upper rows only: the lowest rows lie along the flanks, where the page draws plain plates.
                    // A knob is seated with its plate, so the two never part.
                    if (row < 3) plate = Mesh.Merge(plate, Mesh.Ellipsoid(at + normal * d.M(8), new Vector3(rx * 0.4f, d.M(7), rz * 0.4f), Paint.Hex("#E8DCC0"), turn, 6));
                    s.OnHide(body, plate);
                }
            }
        // The flank spikes: out from each side and down, as the page draws them along the flank.
        for (int i = 0; i < 9; i++)
        {
            float x = 220 + i * 64, y = -175 + MathF.Abs(i - 4.5f) * 4;
            var ring = Kit.RingAt(rings, d.V(x - 20, 0).Z);
            float outAt = ring.Width / d.Unit * 0.9f;
            foreach (var side in new[] { -1f, 1f })
                s.OnHide(body, s.Spike([d.V(x - 20, y - 20, side * outAt * 0.85f), d.V(x - 40 - i * 2, y + 35, side * (outAt + 55))], d.M(18), spike, 8));
        }
        for (int i = 0; i < 3; i++)
            foreach (var side in new[] { -1f, 1f })
                s.OnHide(tail[i == 0 ? 0 : 1], s.Spike([d.V(40 - i * 80, -210 + i * 12, side * 20), d.V(10 - i * 80, -250 + i * 10, side * 45)], d.M(13), spike, 8));
        // The club: a broad lump of bone with knobs at the tail's end.
        var club = new List<Mesh> { d.Solid([-168, -202, -232, -218, -302, -192, -324, -150, -294, -104, -222, -94, -166, -122], 1.25f, 20, 10).Painted((p, n, _) =>
            Paint.Mix(armour, Paint.Shade(armour, 0.75f), Paint.Noise(p, d.M(30), 83))) };
        foreach (var (x, y) in new[] { (-240f, -180f), (-280f, -140f), (-220f, -125f) })
            foreach (var side in new[] { -1f, 1f })
                club.Add(Mesh.Ellipsoid(d.V(x, y, side * 55), new Vector3(d.M(16), d.M(16), d.M(22)), Paint.Hex("#D8C8A0"), null, 8));
        s.OnHide(tail[^1], Mesh.Merge(club));

        var head = s.Part("Head", neck[^1], d.V(790, -235));
        s.Skinned(head, d.Body([752, -282, 830, -294, 905, -262, 955, -215, 950, -168, 880, -148, 800, -158, 748, -200], t => 1.1f - 0.45f * t, 32, 16));
        foreach (var side in new[] { -1f, 1f })
        {
            s.OnHide(head, s.Spike([d.V(790, -262, side * 70), d.V(765, -325, side * 100)], d.M(15), spike, 10));
            s.OnHide(head, s.Spike([d.V(800, -178, side * 75), d.V(772, -115, side * 110)], d.M(15), spike, 10));
            foreach (var (x, y) in new[] { (840f, -262f), (880f, -245f) })
                s.OnHide(head, Mesh.Ellipsoid(d.V(x, y - 8, side * 30), new Vector3(d.M(16), d.M(8), d.M(14)), armour, null, 10));
        }
        s.Eyes(head, d.V(875, -212, 62), d.M(13), new Vector3(0.85f, 0.15f, 0.5f), Paint.Hex("#C85A28"));
        var jaw = s.Part("Jaw", head, d.V(830, -170));
        s.Apart(jaw, s.Form(d.Spine([820, -168, 900, -162, 945, -172], [30, 26, 18], 2.2f)));

        var legs = new List<Limb>
        {
            d.ColumnLeg("FL", body, [650, -160, 660, -80, 660, 0], [102, 84, 88], -120, 0f, nail, 16f),
            d.ColumnLeg("FR", body, [700, -160, 712, -80, 712, 0], [84, 72, 76], 120, MathF.PI, nail, 16f),
            d.ColumnLeg("HL", body, [330, -170, 340, -80, 332, 0], [124, 100, 100], -130, MathF.PI, nail, 16f),
            d.ColumnLeg("HR", body, [390, -170, 400, -80, 392, 0], [100, 86, 86], 130, 0f, nail, 16f),
        };

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.1f, LegLength = d.M(200), Bob = d.M(10), BodyRoll = 2.5f, TailSway = 26f, JawOpen = 22f, Lunge = 12f, Raise = 18f, Rear = 3f,
        };
        var clips = Motions.Standard(rig);
        // Its roar swings the club from side to side.
        var wakeup = clips.First(c => c.Name == "wakeup");
        for (int i = 0; i < rig.Tail.Length; i++)
        {
            int j = i;
            wakeup.Turn(rig.Tail[j], t => new Vector3(0, 14f * MathF.Sin(t * 7f) * Motions.Envelope(t, 0f, 0.3f, 1.6f, 1.95f), 0), 41);
        }
        return s.Finish(clips, "idle", rig.StrideSpeed);
    }
}
