/*
 * Assembles the animal in its rest pose, facing +Z with its feet near height zero, then finishes
 * it together with its clips. The parts form a tree: neck, tail and legs hang from the body, the
 * head from the last neck part and the jaw from the head, so a parent has to be made before its
 * children. The parts returned along the way supply the names and limbs that the rig needs for the
 * motions at the end.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Grey-green with darker upright stripes, the neck raised high, front legs longer than hind, a bump on the head.</summary>
internal static class Brachiosaurus
{
    public static ModelDesign Build()
    {
        var k = new Kit("Brachiosaurus", scale: 0.72f);
        var s = k.S;
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#BECDA6"), Paint.Hex("#E3E9D0"), 31), Paint.Hex("#93A67E"), k.M(1.0f), 0.3f, Vector3.UnitZ, 32);
        var nail = Paint.Hex("#E6DCC0");

        var body = s.Part("Body", s.Model, k.V(0, 5.4f, -1.2f));
        s.Skinned(body, s.Trunk([k.R(0, 5.1f, -3.3f, 1.5f, 1.6f), k.R(0, 5.5f, -1.8f, 2.1f, 2.2f), k.R(0, 6.0f, 0.4f, 2.3f, 2.5f),
            k.R(0, 6.4f, 2.2f, 1.9f, 2.1f), k.R(0, 6.8f, 3.2f, 1.4f, 1.5f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 6.9f, 3.0f, 1.2f), k.R(0, 8.5f, 4.2f, 0.92f), k.R(0, 10.3f, 5.1f, 0.72f), k.R(0, 12.1f, 5.75f, 0.58f), k.R(0, 13.5f, 6.1f, 0.5f)]);
        var tail = s.Chain("Tail", body, [k.R(0, 5.1f, -3.1f, 1.1f), k.R(0, 4.6f, -5.0f, 0.7f), k.R(0, 3.7f, -6.7f, 0.4f), k.R(0, 2.7f, -7.9f, 0.16f)]);

        // The pivot repeats the last point of the neck chain, (0, 13.5, 6.1), so the head turns
        // where the neck ends; if one moves, the other must follow.
        var head = s.Part("Head", neck[^1], k.V(0, 13.5f, 6.1f));
        s.Skinned(head, s.Tube([k.R(0, 13.7f, 6.0f, 0.58f, 0.68f), k.R(0, 13.6f, 7.0f, 0.52f, 0.56f), k.R(0, 13.25f, 7.9f, 0.38f, 0.38f)], Rgba.White));
        s.Skinned(head, s.Ellipsoid(k.V(0, 14.25f, 6.75f), k.V(0.42f, 0.42f, 0.6f), Rgba.White));   // the bump over the nose
        s.Plain(head, s.Ellipsoid(k.V(0, 13.2f, 7.2f), k.V(0.32f, 0.18f, 0.6f), Sculptor.Mouth));
        s.Eye("EyeL", head, k.V(-0.5f, 13.95f, 6.55f), k.M(0.27f), new Vector3(-0.85f, 0.2f, 0.45f), Paint.Hex("#C98F33"));
        s.Eye("EyeR", head, k.V(0.5f, 13.95f, 6.55f), k.M(0.27f), new Vector3(0.85f, 0.2f, 0.45f), Paint.Hex("#C98F33"));
        var jaw = s.Part("Jaw", head, k.V(0, 13.35f, 6.4f));
        s.Skinned(jaw, s.Tube([k.R(0, 13.3f, 6.4f, 0.48f, 0.3f), k.R(0, 13.05f, 7.6f, 0.34f, 0.2f), k.R(0, 13.05f, 7.95f, 0.22f, 0.15f)], Rgba.White));

        var legs = new List<Limb>();
        // Diagonal legs share a phase: FL and HR start at 0, FR and HL half a cycle later at π. x
        // is only a sign that mirrors the leg's figures, -1 for the left side.
        foreach (var (name, x, front, phase) in new[] { ("FL", -1f, true, 0f), ("FR", 1f, true, MathF.PI), ("HL", -1f, false, MathF.PI), ("HR", 1f, false, 0f) })
        {
            float z = front ? 2.0f : -1.8f;
            // The front legs start at 6.0 and the hind legs at 5.1, yet both end at 0.6, so the
            // front pair is 0.9 longer and carries the higher shoulders.
            var (up, low) = front
                ? s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.3f, 6.0f, z), k.V(x * 1.4f, 3.3f, z + 0.25f), k.V(x * 1.4f, 0.6f, z), k.M(0.95f), k.M(0.72f), k.M(0.66f))
                : s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.3f, 5.1f, z), k.V(x * 1.4f, 2.8f, z + 0.4f), k.V(x * 1.4f, 0.6f, z), k.M(1.05f), k.M(0.78f), k.M(0.7f));
            s.PadFoot(low, k.V(x * 1.4f, 0.6f, z), k.M(front ? 0.7f : 0.74f), 3, nail);
            legs.Add(s.Limb(up, low, phase, 14f));
        }

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.6f, LegLength = k.M(5.6f), Bob = k.M(0.12f), TailSway = 14f, NeckNod = 4f, NeckSway = 6f, JawOpen = 22f, Lunge = 22f, Raise = 16f, Rear = 3f, LookAround = 28f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
