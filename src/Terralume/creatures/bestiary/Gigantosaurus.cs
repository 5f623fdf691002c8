/*
 * Builds one two-legged animal from side-view drawing coordinates and returns it as a ModelDesign.
 * Parts are made parent first, so the neck, head and jaw form one chain in which a turn carries
 * everything after it. The part names and limbs are then gathered in a Rig, from which Motions
 * makes the clips. Sculptor and Sketch are local to the call, so a new design is built each time.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Gigantosaurus: olive with dark stripes over a cream belly, a huge head roaring open (dark mouth, rows of
/// white teeth, a heavy brow over the eye), short two-clawed arms, massive legs and a long tail held level.
/// </summary>
internal static class Gigantosaurus
{
    public static ModelDesign Build()
    {
        var s = new Sculptor("Gigantosaurus");
        // Drawing y grows downwards: the head's top is at -646 and the soles at -24.
        var d = new Sketch(s, unit: 0.000094f, originX: 500, ground: 6);
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#858C55"), Paint.Hex("#EADFB0"), 61), Paint.Hex("#3B3F1E"), d.M(90), 0.26f, Vector3.UnitZ, 62);

        var body = s.Part("Body", s.Model, d.V(500, -460));
        s.Skinned(body, d.Body([300, -522, 450, -572, 620, -562, 722, -500, 732, -420, 640, -360, 480, -350, 330, -400], 0.85f));
        var tail = s.Chain("Tail", body, d.Spine([340, -490, 150, -480, -100, -450, -350, -412, -460, -396], [194, 132, 70, 26, 6], 0.8f));
        var neck = s.Chain("Neck", body, d.Spine([650, -500, 740, -545, 790, -565], [176, 144, 132], 0.85f));

        // The pivot repeats the last point of the neck's spine, so the head turns where the neck
        // ends.
        var head = s.Part("Head", neck[^1], d.V(790, -565));
        s.Skinned(head, d.Body([738, -620, 830, -646, 930, -618, 1020, -578, 1044, -548, 1002, -530, 880, -532, 790, -522, 736, -560], t => 0.75f - 0.35f * t, 32, 18));
        s.Plain(head, d.Solid([780, -536, 1010, -536, 992, -442, 870, -472, 790, -506], 0.55f, 20, 12).Painted((_, _, _) => Paint.Hex("#8C282E")));
        s.OnHide(head, s.Ellipsoid(d.V(850, -628, -50), new Vector3(d.M(22), d.M(12), d.M(40)), Paint.Hex("#5A5E32")));
        s.OnHide(head, s.Ellipsoid(d.V(850, -628, 50), new Vector3(d.M(22), d.M(12), d.M(40)), Paint.Hex("#5A5E32")));
        // The rows close from 38 to 24 either side of the middle, following the head as it narrows
        // forward.
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(head, d.V(800, -532, side * 38), d.V(1000, -532, side * 24), 8, d.M(22), -Vector3.UnitY, d.M(7));
        s.Eyes(head, d.V(866, -604, 55), d.M(15), new Vector3(0.85f, 0.1f, 0.5f), Paint.Hex("#F0C828"));

        // The lower jaw hangs open, hinged at the back of the mouth, as the page draws it roaring.
        var jaw = s.Part("Jaw", head, d.V(775, -505));
        s.Apart(jaw, d.Body([768, -522, 880, -478, 985, -440, 1000, -424, 900, -418, 800, -446, 758, -490], t => 0.8f - 0.4f * t, 24, 14));
        s.Plain(jaw, s.Ellipsoid(d.V(880, -470), new Vector3(d.M(28), d.M(8), d.M(70)), Paint.Hex("#DC6470"), new Vector3(-20, 0, 0)));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(jaw, d.V(810, -500, side * 30), d.V(975, -447, side * 16), 7, d.M(18), Vector3.Normalize(new Vector3(0, 1, 0.25f)), d.M(6));

        var armL = d.Arm("ArmL", body, [690, -430, 728, -378, 772, -378], 48, -70, 2);
        var armR = d.Arm("ArmR", body, [720, -430, 760, -384, 800, -384], 40, 70, 2);

        // Phases 0 and π set the legs half a cycle apart; Walk plants each foot for half the
        // cycle, so one lands as the other lifts.
        var legs = new List<Limb>
        {
            d.BirdLeg("L", body, [460, -470, 524, -290, 470, -120, 515, -24], [220, 124, 70, 56], -95, 0f, 110, 24f),
            d.BirdLeg("R", body, [520, -450, 600, -290, 560, -120, 600, -24], [160, 96, 58, 48], 95, MathF.PI, 96, 24f),
        };

        // Body, Head, Jaw and Eyes keep Rig's default names, so the parts above must be named to
        // match. Arms go left first, because Wakeup mirrors their roll by index. JawOpen adds to
        // the modelled gape: Bite peaks at 1.1 × 20 = 22 degrees.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs, Arms = [armL.Name, armR.Name],
            Cycle = 1.1f, LegLength = d.M(470), Bob = d.M(20), BodyRoll = 3f, TailSway = 12f, NeckNod = 5f, JawOpen = 20f, Lunge = 18f, Raise = 30f, Rear = 10f, ArmSwing = 8f,
        };
        // Walk slides its planted feet at this same StrideSpeed, so changing Cycle, LegLength or a
        // leg's swing keeps clip and ground speed matched.
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
