/*
 * Builds the two-legged model for one plumage variant: body chain, toothed head and jaw, feathered
 * arms, tail fan and clawed legs. The variant changes only the feather colours; shape, hide and
 * motion are the same for each. Feathers, teeth and claws are fixed to the part they grow from, so
 * they follow it when it moves. Part names collected during the build fill the Rig that supplies
 * the clips and stride speed for Finish.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Small, brown and quick, with feathered arms and tail, a long toothy snout and the sickle claw held up off the
/// ground. The pack on its page wears different feather colours, so each <c>variant</c> has its own.
/// </summary>
internal static class Velociraptor
{
    /// <summary>
    /// Adding a pair here is enough for a new variant, since both Variants and the wrap in Build go
    /// by the length.
    /// </summary>
    static readonly (string Feather, string Tip)[] Plumage = [("#3F6FB8", "#26467E"), ("#3E9A5C", "#25653B"), ("#C4463B", "#86302A")];

    public static int Variants => Plumage.Length;

    public static ModelDesign Build(int variant)
    {
        var k = new Kit("Velociraptor", scale: 0.44f);
        var s = k.S;
        // Wraps any number into the table. In C# the remainder of a negative number is negative,
        // so the length is added and the remainder taken again: with three pairs, 4 gives 1, and
        // -1 gives -1, then 2.
        var (featherHex, tipHex) = Plumage[((variant % Plumage.Length) + Plumage.Length) % Plumage.Length];
        var feather = Paint.Hex(featherHex);
        var featherTip = Paint.Hex(tipHex);
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#A07B5A"), Paint.Hex("#E6D3B4"), 71), Paint.Hex("#6E5038"), k.M(0.7f), 0.25f, Vector3.UnitZ, 72);

        var body = s.Part("Body", s.Model, k.V(0, 4.2f, 0));
        s.Skinned(body, s.Trunk([k.R(0, 4.3f, -1.2f, 0.85f, 1.0f), k.R(0, 4.3f, 0.2f, 1.0f, 1.2f), k.R(0, 4.5f, 1.5f, 0.85f, 1.0f), k.R(0, 4.9f, 2.3f, 0.6f, 0.7f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 4.8f, 2.2f, 0.55f), k.R(0, 5.45f, 2.75f, 0.46f), k.R(0, 5.75f, 3.1f, 0.42f)]);
        var tail = s.Chain("Tail", body, [k.R(0, 4.35f, -1.0f, 0.7f), k.R(0, 4.3f, -3.0f, 0.45f), k.R(0, 4.15f, -5.0f, 0.28f), k.R(0, 4.0f, -6.8f, 0.15f), k.R(0, 3.9f, -8.2f, 0.07f)]);

        // Pivots on the last neck ring; the first head ring sits 0.1 behind it, so the skull
        // overlaps the neck.
        var head = s.Part("Head", neck[^1], k.V(0, 5.75f, 3.1f));
        s.Skinned(head, s.Tube([k.R(0, 5.9f, 3.0f, 0.5f, 0.55f), k.R(0, 5.75f, 4.0f, 0.38f, 0.4f), k.R(0, 5.5f, 5.0f, 0.22f, 0.24f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 5.45f, 4.1f), k.V(0.24f, 0.13f, 0.8f), Sculptor.Mouth));
        // One row on each side, closing in toward the snout's tip. These point down and belong to
        // the head; the shorter rows further on point up and belong to the jaw, so the rows
        // separate as the mouth opens.
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(head, k.V(side * 0.26f, 5.42f, 3.6f), k.V(side * 0.16f, 5.32f, 4.9f), 6, k.M(0.16f), -Vector3.UnitY, k.M(0.05f));
        s.Eye("EyeL", head, k.V(-0.36f, 6.02f, 3.55f), k.M(0.24f), new Vector3(-0.85f, 0.2f, 0.5f), Paint.Hex("#F0C23A"));
        s.Eye("EyeR", head, k.V(0.36f, 6.02f, 3.55f), k.M(0.24f), new Vector3(0.85f, 0.2f, 0.5f), Paint.Hex("#F0C23A"));
        // A little crest of feathers behind the head.
        for (int i = 0; i < 3; i++)
            s.Plain(head, Sculptor.Blade(k.V(0, 6.3f, 3.1f - i * 0.25f), k.V(0, 6.75f - i * 0.1f, 2.4f - i * 0.3f), k.M(0.35f), k.M(0.05f), Vector3.UnitX, i == 1 ? featherTip : feather));
        var jaw = s.Part("Jaw", head, k.V(0, 5.55f, 3.25f));
        s.Skinned(jaw, s.Tube([k.R(0, 5.5f, 3.25f, 0.38f, 0.22f), k.R(0, 5.3f, 4.3f, 0.24f, 0.14f), k.R(0, 5.28f, 4.85f, 0.15f, 0.09f)], Rgba.White));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(jaw, k.V(side * 0.22f, 5.42f, 3.7f), k.V(side * 0.13f, 5.34f, 4.7f), 5, k.M(0.12f), Vector3.UnitY, k.M(0.04f));

        // Feathered arms folded in front, and a fan of feathers on the tail.
        var arms = new List<string>();
        foreach (var (side, name) in new[] { (-1f, "ArmL"), (1f, "ArmR") })
        {
            var arm = s.Arm(name, body, k.V(side * 0.6f, 4.4f, 1.8f), k.V(side * 0.8f, 3.9f, 2.35f), k.V(side * 0.6f, 3.7f, 3.0f), k.M(0.22f), 3);
            for (int i = 0; i < 4; i++)
            {
                // Dividing by 3f puts the four roots at 0, 1/3, 2/3 and 1 of the way, from near
                // the elbow to near the wrist. An integer division would leave the first three at
                // the elbow.
                var root = Vector3.Lerp(k.V(side * 0.82f, 3.95f, 2.3f), k.V(side * 0.65f, 3.75f, 2.95f), i / 3f);
                s.Plain(arm, Sculptor.Blade(root, root + k.V(side * 0.15f, -0.85f, -0.45f), k.M(0.32f), k.M(0.05f), Vector3.UnitX, i % 2 == 0 ? feather : featherTip));
            }
            // The rig finds the arms by these names when it is filled below.
            arms.Add(arm.Name);
        }
        for (int i = 0; i < 6; i++)
        {
            // Roots run from z -4.4 to -8.15 in steps of 0.75. The first three pairs ride on tail
            // part 2 and the rest on part 3, so shortening the tail chain means changing these
            // indexes too.
            int seg = i < 3 ? 2 : 3;
            float z = -4.4f - i * 0.75f;
            // The root is scaled here, and the offset added to it below is scaled by k.V, so both
            // are in the same units.
            var root = new Vector3(0, k.M(4.1f - i * 0.03f), k.M(z));
            foreach (var side in new[] { -1f, 1f })
                s.Plain(tail[seg], Sculptor.Blade(root, root + k.V(side * (0.9f + 0.1f * i), 0.05f, -1.1f), k.M(0.4f), k.M(0.05f), Vector3.UnitY, i % 2 == 0 ? feather : featherTip));
        }

        var legs = new List<Limb>();
        // The two legs are half a turn apart, so they step by turns.
        foreach (var (name, x, phase) in new[] { ("L", -1f, 0f), ("R", 1f, MathF.PI) })
        {
            // Shared by the leg, the foot and the sickle claw, so moving the ankle moves all
            // three.
            var ankle = k.V(x * 0.75f, 1.0f, -0.3f);
            var (up, low) = s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 0.7f, 4.1f, 0), k.V(x * 0.8f, 2.6f, 0.8f), ankle, k.M(0.68f), k.M(0.36f), k.M(0.22f));
            s.ClawFoot(low, ankle, k.M(1.0f), k.M(0.16f), 2, spread: 0.25f);
            // The sickle claw on the inner toe, held up and curved.
            var b = ankle + k.V(-x * 0.2f, -0.35f, 0.25f);
            // The -x in the root's offset puts the claw on the side nearer the other leg. It
            // starts at height 0.65, climbs to 1.1 and curves forward and down until its tip is
            // level with the root, still 0.65 up.
            s.Plain(low, s.Spike([b, b + k.V(0, 0.45f, 0.4f), b + k.V(0, 0.35f, 0.85f), b + k.V(0, 0.0f, 1.0f)], k.M(0.13f), Sculptor.Claw, 8));
            legs.Add(s.Limb(up, low, phase, 28f));
        }

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs, Arms = [.. arms],
            Cycle = 0.7f, LegLength = k.M(4.1f), Bob = k.M(0.3f), BodyRoll = 3f, TailSway = 8f, NeckNod = 6f, JawOpen = 32f, Lunge = 22f, Raise = 26f, Rear = 8f, ArmSwing = 6f, LookAround = 30f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
