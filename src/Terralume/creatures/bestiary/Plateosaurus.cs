/*
 * Models the animal from side-view drawing coordinates that one Sketch turns into model space. The
 * body comes first because neck, tail, arms and legs attach to it, then the head goes on the last
 * neck part. The resulting part names fill a Rig, which drives the standard clips.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Plateosaurus: a long-necked plant eater on two legs, green with dark spots over a pale yellow belly,
/// a small head held high, clawed hands reaching forward and a long tail.
/// </summary>
internal static class Plateosaurus
{
    public static ModelDesign Build()
    {
        // Spots of radius 20 vary by a factor of 0.6 to 1.2, so they span 12 to 24 drawing units,
        // in about three quarters of the 60-unit cells.
        var s = new Sculptor("Plateosaurus");
        var d = new Sketch(s, unit: 0.0001f, originX: 430, ground: 4);
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#5A9A66"), Paint.Hex("#F1E4A8"), 51), Paint.Hex("#2C5234"), d.M(60), d.M(20), 52, 0.75f);

        // Drawing y is negative upward. Neck and tail start inside the body outline, which hides
        // their joints.
        var body = s.Part("Body", s.Model, d.V(480, -420));
        s.Skinned(body, d.Body([320, -490, 450, -540, 590, -520, 670, -450, 652, -350, 540, -300, 400, -318, 310, -400], 0.8f));
        var neck = s.Chain("Neck", body, d.Spine([612, -470, 684, -562, 716, -652, 752, -712], [126, 82, 62, 56], 0.85f));
        var tail = s.Chain("Tail", body, d.Spine([350, -460, 200, -442, 0, -392, -220, -332, -330, -312], [146, 100, 56, 22, 6], 0.85f));

        // The pivot repeats the neck's last point, so both must move together.
        var head = s.Part("Head", neck[^1], d.V(752, -712));
        s.Skinned(head, d.Body([732, -738, 792, -760, 862, -742, 908, -716, 902, -694, 840, -684, 770, -690, 730, -708], t => 0.8f - 0.35f * t, 24, 14));
        s.Eyes(head, d.V(808, -728, 26), d.M(12), new Vector3(0.85f, 0.2f, 0.45f), Paint.Hex("#F0BE28"));
        var jaw = s.Part("Jaw", head, d.V(790, -692));
        s.Apart(jaw, s.Form(d.Spine([780, -692, 850, -690, 900, -698], [20, 18, 12], 1.8f)));

        var armL = d.Arm("ArmL", body, [600, -420, 642, -342, 702, -322], 52, -60, 3);
        var armR = d.Arm("ArmR", body, [640, -430, 690, -360, 745, -350], 44, 60, 3);

        // Phases 0 and pi put the legs half a cycle apart.
        var legs = new List<Limb>
        {
            d.BirdLeg("L", body, [410, -400, 458, -270, 404, -120, 440, -22], [150, 88, 56, 46], -75, 0f, 88, 24f),
            d.BirdLeg("R", body, [470, -440, 530, -280, 490, -120, 530, -22], [130, 74, 48, 40], 75, MathF.PI, 80, 24f),
        };

        // LegLength matches the left hip's height, y -400.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs, Arms = [armL.Name, armR.Name],
            Cycle = 1.0f, LegLength = d.M(400), Bob = d.M(18), BodyRoll = 3f, TailSway = 14f, NeckNod = 5f, JawOpen = 24f, Lunge = 20f, Raise = 22f, Rear = 8f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
