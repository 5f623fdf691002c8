/*
 * Draws a long-necked, four-legged animal in side-view page coordinates, where y falls towards the
 * top and the feet end at 0, and turns it into a ModelDesign. One Sculptor gathers the parts while
 * a Sketch tied to it converts points and lengths. Each part needs its parent first: body, then
 * neck and tail, then head, then jaw. Part names and legs finally go into a Rig, from which the
 * clips are made.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Brachiosaurus: sea green with dark upright bands over a pale belly, the neck raised high to a small head
/// with an arch over the nose, and front legs longer than the hind ones, so the back slopes down to the tail.
/// </summary>
internal static class Brachiosaurus
{
    public static ModelDesign Build()
    {
        var s = new Sculptor("Brachiosaurus");
        var d = new Sketch(s, unit: 0.0001f, originX: 460, ground: 44);
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#6A9A75"), Paint.Hex("#E6E3B4"), 31), Paint.Hex("#3E6449"), d.M(90), 0.32f, Vector3.UnitZ, 32);
        var nail = Paint.Hex("#F1E8D2");

        var body = s.Part("Body", s.Model, d.V(470, -520));
        s.Skinned(body, d.Body([230, -530, 360, -625, 540, -680, 655, -648, 712, -540, 690, -420, 580, -350, 430, -330, 300, -360, 222, -440], 0.8f));
        var neck = s.Chain("Neck", body, d.Spine([610, -600, 672, -800, 722, -980, 748, -1060], [200, 126, 84, 74], 0.85f));
        var tail = s.Chain("Tail", body, d.Spine([300, -505, 160, -480, 20, -410, -110, -320, -200, -240], [200, 120, 64, 26, 8], 0.85f));

        // The pivot repeats the last point of the neck's spine, so moving one means moving the
        // other, or the head turns about a point off the neck's end.
        var head = s.Part("Head", neck[^1], d.V(748, -1060));
        s.Skinned(head, d.Body([718, -1088, 752, -1128, 800, -1126, 845, -1092, 888, -1066, 884, -1040, 810, -1030, 742, -1040], t => 0.8f - 0.3f * t, 28, 14));
        s.Eyes(head, d.V(782, -1080, 30), d.M(13), new Vector3(0.85f, 0.2f, 0.45f), Paint.Hex("#78B43C"));
        var jaw = s.Part("Jaw", head, d.V(770, -1045));
        s.Apart(jaw, s.Form(d.Spine([760, -1042, 830, -1038, 878, -1046], [22, 20, 14], 1.8f)));

        // FL and HR start at 0, FR and HL half a turn later, so diagonal pairs step together.
        var legs = new List<Limb>
        {
            d.ColumnLeg("FL", body, [600, -440, 612, -230, 606, 0], [118, 96, 104], -80, 0f, nail, 14f),
            d.ColumnLeg("FR", body, [665, -460, 690, -230, 690, 0], [116, 94, 100], 80, MathF.PI, nail, 14f),
            d.ColumnLeg("HL", body, [320, -400, 342, -200, 322, 0], [146, 104, 104], -85, MathF.PI, nail, 14f),
            d.ColumnLeg("HR", body, [380, -410, 400, -200, 392, 0], [140, 100, 98], 85, 0f, nail, 14f),
        };

        // Names come from the built chains, so a changed segment count carries through by itself.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.6f, LegLength = d.M(450), Bob = d.M(10), TailSway = 14f, NeckNod = 4f, NeckSway = 6f, JawOpen = 22f, Lunge = 22f, Raise = 16f, Rear = 3f, LookAround = 28f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
