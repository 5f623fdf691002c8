/*
 * Builds the part tree of a two-legged model and the clips that move it. Build works outward from
 * the body, because each part needs its parent: the head hangs from the last neck part, the jaw
 * from the head. Names tie tree and clips together: the rig carries part names, and Motions
 * addresses its tracks by them.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Pale green-grey with dark stripes, a huge head full of teeth, a red mouth, tiny arms and a thick tail.</summary>
internal static class Gigantosaurus
{
    public static ModelDesign Build()
    {
        // Drawing units are multiplied by 0.01 × 0.72, so a height of 5.6 becomes about 0.0403 m.
        // Lengths given to the rig need k.M too; angles and seconds do not.
        var k = new Kit("Gigantosaurus", scale: 0.72f);
        var s = k.S;
        s.Skin = Paint.Banded(Paint.Hide(Paint.Hex("#B5C199"), Paint.Hex("#E6E8CC"), 61), Paint.Hex("#6C7A54"), k.M(0.9f), 0.28f, Vector3.UnitZ, 62);
        var brow = Paint.Hex("#8C9A70");

        var body = s.Part("Body", s.Model, k.V(0, 5.6f, 0));
        s.Skinned(body, s.Trunk([k.R(0, 5.75f, -1.5f, 1.4f, 1.6f), k.R(0, 5.8f, 0, 1.72f, 2.0f), k.R(0, 5.95f, 1.8f, 1.56f, 1.9f), k.R(0, 6.25f, 3.0f, 1.12f, 1.3f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 6.15f, 2.8f, 1.05f), k.R(0, 6.9f, 3.9f, 0.95f)]);
        var tail = s.Chain("Tail", body, [k.R(0, 5.8f, -1.3f, 1.2f), k.R(0, 5.6f, -3.6f, 0.8f), k.R(0, 5.1f, -5.9f, 0.5f), k.R(0, 4.5f, -8.0f, 0.25f), k.R(0, 4.0f, -9.5f, 0.09f)]);

        var head = s.Part("Head", neck[^1], k.V(0, 6.9f, 3.9f));
        s.Skinned(head, s.Tube([k.R(0, 7.3f, 3.8f, 1.05f, 1.3f), k.R(0, 7.15f, 5.4f, 0.95f, 1.12f), k.R(0, 6.8f, 7.0f, 0.72f, 0.82f), k.R(0, 6.55f, 7.95f, 0.5f, 0.56f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 6.35f, 5.9f), k.V(0.72f, 0.42f, 1.9f), Sculptor.Mouth));
        foreach (var side in new[] { -1f, 1f })
        {
            s.Plain(head, s.Ellipsoid(k.V(side * 0.62f, 8.05f, 5.05f), k.V(0.42f, 0.22f, 0.7f), brow, new Vector3(-10, side * 12, 0)));
            s.Teeth(head, k.V(side * 0.78f, 6.25f, 4.9f), k.V(side * 0.45f, 6.05f, 7.85f), 8, k.M(0.45f), -Vector3.UnitY, k.M(0.11f));
        }
        s.Eye("EyeL", head, k.V(-0.78f, 7.65f, 5.05f), k.M(0.34f), new Vector3(-0.85f, 0.1f, 0.5f), Paint.Hex("#E9A62F"));
        s.Eye("EyeR", head, k.V(0.78f, 7.65f, 5.05f), k.M(0.34f), new Vector3(0.85f, 0.1f, 0.5f), Paint.Hex("#E9A62F"));
        // The pivot sits at the jaw's rear ring, so positive pitch drops the front; the lower
        // teeth hang from this part and swing with it.
        var jaw = s.Part("Jaw", head, k.V(0, 6.5f, 4.2f));
        s.Skinned(jaw, s.Tube([k.R(0, 6.2f, 4.2f, 0.8f, 0.55f), k.R(0, 5.8f, 6.0f, 0.64f, 0.38f), k.R(0, 5.75f, 7.5f, 0.42f, 0.26f)], Rgba.White));
        s.Plain(jaw, s.Ellipsoid(k.V(0, 6.08f, 5.8f), k.V(0.5f, 0.2f, 1.55f), Sculptor.Mouth));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(jaw, k.V(side * 0.58f, 6.05f, 4.9f), k.V(side * 0.36f, 5.92f, 7.4f), 7, k.M(0.34f), Vector3.UnitY, k.M(0.09f));

        var armL = s.Arm("ArmL", body, k.V(-0.95f, 5.6f, 2.4f), k.V(-1.05f, 4.9f, 2.9f), k.V(-0.9f, 4.6f, 3.5f), k.M(0.3f), 2);
        var armR = s.Arm("ArmR", body, k.V(0.95f, 5.6f, 2.4f), k.V(1.05f, 4.9f, 2.9f), k.V(0.9f, 4.6f, 3.5f), k.M(0.3f), 2);

        var legs = new List<Limb>();
        // Phase 0 is mid-stance, so at time 0 the left foot is planted under its hip while the
        // right, half a cycle on, is at the top of its swing.
        foreach (var (name, x, phase) in new[] { ("L", -1f, 0f), ("R", 1f, MathF.PI) })
        {
            var (up, low) = s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.1f, 5.4f, 0), k.V(x * 1.25f, 3.2f, 1.0f), k.V(x * 1.2f, 1.05f, -0.3f), k.M(1.1f), k.M(0.62f), k.M(0.4f));
            s.ClawFoot(low, k.V(x * 1.2f, 1.05f, -0.3f), k.M(1.5f), k.M(0.28f), 3);
            legs.Add(s.Limb(up, low, phase, 24f));
        }

        // Body, head, jaw and eye names are left at the Rig defaults, so the parts above must keep
        // exactly those names. Arms go left then right, since Motions mirrors them by index.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs, Arms = [armL.Name, armR.Name],
            Cycle = 1.1f, LegLength = k.M(5.3f), Bob = k.M(0.25f), BodyRoll = 3f, TailSway = 12f, NeckNod = 5f, JawOpen = 34f, Lunge = 18f, Raise = 30f, Rear = 10f, ArmSwing = 8f,
        };
        // The speed comes from the same rig as the walk: 4 × 0.0382 m × sin 24° / 1.1 s, about
        // 0.056 m/s.
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
