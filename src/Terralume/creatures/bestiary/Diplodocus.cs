/*
 * Models the animal standing and facing +Z, with the long neck and the longer tail stretched out
 * along that axis, and finishes it with the standard motions. The body comes first because neck,
 * tail and legs attach to it; the head then needs the last neck part, and the jaw and teeth need
 * the head. While the legs are built, their limbs gather in a list, which goes into the rig beside
 * the names of the neck and tail parts.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Lavender with darker stripes, a long low neck held level and a whip of a tail longer than the neck.</summary>
internal static class Diplodocus
{
    public static ModelDesign Build()
    {
        var k = new Kit("Diplodocus", scale: 0.55f);
        var s = k.S;
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#B8A6D4"), Paint.Hex("#E4DCF0"), 41), Paint.Hex("#8A76AA"), k.M(1.1f), 0.3f, Vector3.UnitZ, 42);
        var nail = Paint.Hex("#E6DCC8");

        var body = s.Part("Body", s.Model, k.V(0, 4.6f, -1.0f));
        s.Skinned(body, s.Trunk([k.R(0, 4.4f, -3.0f, 1.4f, 1.5f), k.R(0, 4.85f, -1.5f, 1.9f, 2.05f), k.R(0, 4.75f, 0.6f, 1.95f, 2.0f),
            k.R(0, 4.35f, 2.2f, 1.5f, 1.6f), k.R(0, 4.15f, 3.0f, 1.1f, 1.2f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 4.15f, 2.8f, 1.0f), k.R(0, 4.6f, 5.0f, 0.72f), k.R(0, 5.0f, 7.2f, 0.55f), k.R(0, 5.3f, 9.2f, 0.45f), k.R(0, 5.4f, 10.8f, 0.38f)]);
        // The tail covers 10.8 along Z against the neck's 8.0, thinning from 1.0 to 0.04. Its
        // first point lies 0.2 inside the rear end of the trunk, so the joint stays covered.
        var tail = s.Chain("Tail", body, [k.R(0, 4.45f, -2.8f, 1.0f), k.R(0, 4.15f, -4.9f, 0.64f), k.R(0, 3.55f, -6.9f, 0.4f), k.R(0, 2.85f, -8.8f, 0.22f),
            k.R(0, 2.25f, -10.6f, 0.12f), k.R(0, 1.9f, -12.2f, 0.07f), k.R(0, 1.7f, -13.6f, 0.04f)]);

        var head = s.Part("Head", neck[^1], k.V(0, 5.4f, 10.8f));
        s.Skinned(head, s.Tube([k.R(0, 5.55f, 10.7f, 0.47f, 0.52f), k.R(0, 5.4f, 11.7f, 0.4f, 0.4f), k.R(0, 5.1f, 12.45f, 0.27f, 0.25f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 5.12f, 11.8f), k.V(0.25f, 0.14f, 0.5f), Sculptor.Mouth));
        s.Eye("EyeL", head, k.V(-0.4f, 5.75f, 11.15f), k.M(0.22f), new Vector3(-0.85f, 0.2f, 0.45f), Paint.Hex("#D8A53C"));
        s.Eye("EyeR", head, k.V(0.4f, 5.75f, 11.15f), k.M(0.22f), new Vector3(0.85f, 0.2f, 0.45f), Paint.Hex("#D8A53C"));
        var jaw = s.Part("Jaw", head, k.V(0, 5.3f, 11.0f));
        s.Skinned(jaw, s.Tube([k.R(0, 5.25f, 11.0f, 0.38f, 0.25f), k.R(0, 5.0f, 12.1f, 0.27f, 0.17f), k.R(0, 5.0f, 12.4f, 0.18f, 0.12f)], Rgba.White));
        // The teeth hang from the head and point down, so they stay with the upper mouth when the
        // jaw drops away.
        s.Teeth(head, k.V(-0.18f, 5.0f, 12.0f), k.V(0.18f, 5.0f, 12.0f), 4, k.M(0.18f), -Vector3.UnitY, k.M(0.05f));

        var legs = new List<Limb>();
        foreach (var (name, x, front, phase) in new[] { ("FL", -1f, true, 0f), ("FR", 1f, true, MathF.PI), ("HL", -1f, false, MathF.PI), ("HR", 1f, false, 0f) })
        {
            float z = front ? 2.0f : -1.5f;
            // Here the hind legs are the longer pair, starting at 4.5 against 3.9 in front. Both
            // knees are set forward of the line from hip to ankle, by 0.35 behind and 0.2 in
            // front, so the legs already bend at rest.
            var (up, low) = front
                ? s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.1f, 3.9f, z), k.V(x * 1.2f, 2.2f, z + 0.2f), k.V(x * 1.2f, 0.5f, z), k.M(0.72f), k.M(0.55f), k.M(0.5f))
                : s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.1f, 4.5f, z), k.V(x * 1.2f, 2.5f, z + 0.35f), k.V(x * 1.2f, 0.5f, z), k.M(0.88f), k.M(0.62f), k.M(0.55f));
            s.PadFoot(low, k.V(x * 1.2f, 0.5f, z), k.M(front ? 0.52f : 0.58f), 3, nail);
            legs.Add(s.Limb(up, low, phase, 16f));
        }

        // Names are read from the parts the chains returned, so a change to a chain reaches the
        // motions without an edit here.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.4f, LegLength = k.M(4.4f), Bob = k.M(0.15f), TailSway = 22f, NeckNod = 4f, NeckSway = 8f, JawOpen = 22f, Lunge = 14f, Raise = 22f, Rear = 3f, LookAround = 30f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
