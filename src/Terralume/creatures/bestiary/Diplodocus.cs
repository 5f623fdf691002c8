/*
 * Models a low, long-tailed four-legged animal from page coordinates, in which y falls towards the
 * top, and adds a row of spines that ride on its moving parts. Build makes body, neck and tail
 * first, because Spines needs them to choose a holder for each spine. The joint arrays are shared:
 * they shape the chains and also tell Holder where one part gives way to the next.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's Diplodocus: violet with dark stripes over a cream belly, very long: the neck reaching forward and up to a
/// small head, the whip tail longer still, and a row of little golden spines down its back.
/// </summary>
internal static class Diplodocus
{
    /// <summary>
    /// Flat x, y pairs. Holder relies on x rising along the neck and falling along the tail; the
    /// head's pivot repeats the last neck pair.
    /// </summary>
    static readonly float[] NeckJoints = [670, -350, 810, -440, 930, -560, 1020, -664];
    static readonly float[] TailJoints = [360, -340, 150, -322, -100, -262, -330, -196, -480, -150, -600, -145, -680, -185];

    public static ModelDesign Build()
    {
        var s = new Sculptor("Diplodocus");
        var d = new Sketch(s, unit: 0.000077f, originX: 520, ground: 38);
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#8670AE"), Paint.Hex("#EFE4D2"), 41), Paint.Hex("#4E3B74"), d.M(85), 0.3f, Vector3.UnitZ, 42);
        var nail = Paint.Hex("#F1E8D2");

        var body = s.Part("Body", s.Model, d.V(520, -320));
        s.Skinned(body, d.Body([330, -385, 480, -445, 640, -415, 730, -330, 706, -236, 560, -204, 400, -210, 318, -280], 0.85f));
        var neck = s.Chain("Neck", body, d.Spine(NeckJoints, [160, 100, 66, 52], 0.85f));
        var tail = s.Chain("Tail", body, d.Spine(TailJoints, [140, 86, 42, 20, 10, 5, 2], 0.85f), tip: TubeEnd.Point);

        var head = s.Part("Head", neck[^1], d.V(1020, -664));
        s.Skinned(head, d.Body([1002, -684, 1046, -704, 1108, -696, 1148, -674, 1128, -656, 1062, -650, 1012, -660], t => 0.85f - 0.35f * t, 24, 14));
        s.Eyes(head, d.V(1060, -682, 22), d.M(12), new Vector3(0.85f, 0.2f, 0.45f), Paint.Hex("#C87828"));
        var jaw = s.Part("Jaw", head, d.V(1050, -656));
        s.Apart(jaw, s.Form(d.Spine([1040, -656, 1100, -656, 1138, -664], [16, 14, 10], 1.8f)));

        Spines(s, d, body, neck, tail);

        var legs = new List<Limb>
        {
            d.ColumnLeg("FL", body, [640, -280, 650, -140, 655, 0], [106, 80, 84], -70, 0f, nail),
            d.ColumnLeg("FR", body, [690, -280, 705, -140, 710, 0], [98, 76, 78], 70, MathF.PI, nail),
            d.ColumnLeg("HL", body, [420, -300, 440, -150, 430, 0], [138, 92, 92], -75, MathF.PI, nail),
            d.ColumnLeg("HR", body, [480, -300, 505, -150, 495, 0], [124, 88, 88], 75, 0f, nail),
        };

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.4f, LegLength = d.M(300), Bob = d.M(12), TailSway = 22f, NeckNod = 4f, NeckSway = 8f, JawOpen = 22f, Lunge = 14f, Raise = 22f, Rear = 3f, LookAround = 30f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }

    /// <summary>The page's row of small spines down the back, tail and neck, each on the part it stands on.</summary>
    static void Spines(Sculptor s, Sketch d, PartDesign body, List<PartDesign> neck, List<PartDesign> tail)
    {
        var gold = Paint.Hex("#F2C14E");
        var ridge = Sketch.Open([-600, -160, -470, -160, -330, -200, -100, -262, 150, -322, 360, -380, 480, -432, 640, -410, 800, -440, 920, -540, 1010, -650], 6);
        // Starting at 2 and stopping short of the end leaves both tips bare and keeps i - 1 and i
        // + 1 inside the list.
        for (int i = 2; i < ridge.Count - 3; i += 2)
        {
            var p = ridge[i];
            var dir = Vector2.Normalize(ridge[i + 1] - ridge[i - 1]);
            // The ridge runs from tail to head, so a level dir of (1, 0) gives (0, -1), up the
            // page; listed the other way round, the spines would point into the body.
            var up = new Vector2(dir.Y, -dir.X);
            // Height swells from about 20 near the ends to 44 midway. At 40, the root sinks 12
            // below the ridge and the tip leans 12 back towards the tail.
            float h = 20 + 24 * MathF.Sin(MathF.PI * i / ridge.Count);
            var root = p - up * h * 0.3f;
            var tip = p + up * h - dir * h * 0.3f;
            s.OnHide(Holder(p.X, body, neck, tail), s.Spike([d.V(root.X, root.Y), d.V(tip.X, tip.Y)], d.M(h * 0.4f), gold, 8));
        }
    }

    static PartDesign Holder(float x, PartDesign body, List<PartDesign> neck, List<PartDesign> tail)
    {
        // At x = 0 the second span, 150 down to -100, matches and gives tail[1].
        for (int i = 0; i < tail.Count; i++)
            if (x < TailJoints[2 * i] && x >= TailJoints[2 * i + 2]) return tail[i];
        if (x < TailJoints[^2]) return tail[^1];
        // Searched from the head end, since a point far up the neck has passed the earlier joints
        // too: 850 passes 670 and 810, and belongs to neck[1].
        for (int i = neck.Count - 1; i >= 0; i--)
            if (x >= NeckJoints[2 * i]) return neck[i];
        return body;
    }
}
