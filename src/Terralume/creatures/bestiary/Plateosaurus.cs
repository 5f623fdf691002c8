/*
 * Builds this animal's model in one pass, from body to clips. Build sets the hide first, then
 * hangs neck, tail, head, arms and legs on the body with the Sculptor's helpers and gathers the
 * names of the parts they return into a Rig. Motions.Standard makes the clips from that rig, and
 * Finish turns the collected meshes into the finished design, so it has to come last.
 */
using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Green with dark spots and a pale belly, up on its hind legs, a long neck, small clawed hands and a long tail.</summary>
internal static class Plateosaurus
{
    public static ModelDesign Build()
    {
        var k = new Kit("Plateosaurus", scale: 0.68f);
        var s = k.S;
        // Set before any mesh is added: Skinned reads this hide at the moment it is called, so
        // parts added earlier would stay plain white.
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#95C09A"), Paint.Hex("#E8ECCB"), 51), Paint.Hex("#41704F"), k.M(0.7f), k.M(0.22f), 52);

        var body = s.Part("Body", s.Model, k.V(0, 4.6f, 0));
        s.Skinned(body, s.Trunk([k.R(0, 4.7f, -1.3f, 1.15f, 1.35f), k.R(0, 4.75f, 0.2f, 1.4f, 1.6f), k.R(0, 5.05f, 1.6f, 1.25f, 1.45f), k.R(0, 5.5f, 2.6f, 0.88f, 1.0f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 5.4f, 2.5f, 0.78f), k.R(0, 6.3f, 3.55f, 0.56f), k.R(0, 7.1f, 4.45f, 0.43f), k.R(0, 7.6f, 5.15f, 0.37f)]);
        var tail = s.Chain("Tail", body, [k.R(0, 4.7f, -1.0f, 1.0f), k.R(0, 4.5f, -3.2f, 0.66f), k.R(0, 4.0f, -5.3f, 0.4f), k.R(0, 3.45f, -7.2f, 0.2f), k.R(0, 3.05f, -8.6f, 0.08f)]);

        // Chain makes one part fewer than its joints, so four joints give Neck1 to Neck3, and the
        // head pivots where Neck3 ends.
        var head = s.Part("Head", neck[^1], k.V(0, 7.6f, 5.15f));
        s.Skinned(head, s.Tube([k.R(0, 7.75f, 5.05f, 0.47f, 0.52f), k.R(0, 7.62f, 6.0f, 0.4f, 0.42f), k.R(0, 7.3f, 6.75f, 0.26f, 0.26f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 7.32f, 6.0f), k.V(0.26f, 0.15f, 0.55f), Sculptor.Mouth));
        s.Eye("EyeL", head, k.V(-0.38f, 7.97f, 5.6f), k.M(0.23f), new Vector3(-0.85f, 0.2f, 0.45f), Paint.Hex("#D99A30"));
        s.Eye("EyeR", head, k.V(0.38f, 7.97f, 5.6f), k.M(0.23f), new Vector3(0.85f, 0.2f, 0.45f), Paint.Hex("#D99A30"));
        var jaw = s.Part("Jaw", head, k.V(0, 7.45f, 5.35f));
        s.Skinned(jaw, s.Tube([k.R(0, 7.42f, 5.35f, 0.38f, 0.25f), k.R(0, 7.18f, 6.4f, 0.25f, 0.16f), k.R(0, 7.18f, 6.7f, 0.16f, 0.11f)], Rgba.White));

        var armL = s.Arm("ArmL", body, k.V(-0.8f, 4.95f, 2.2f), k.V(-1.0f, 3.85f, 2.6f), k.V(-0.9f, 3.3f, 3.35f), k.M(0.34f), 3);
        var armR = s.Arm("ArmR", body, k.V(0.8f, 4.95f, 2.2f), k.V(1.0f, 3.85f, 2.6f), k.V(0.9f, 3.3f, 3.35f), k.M(0.34f), 3);

        var legs = new List<Limb>();
        foreach (var (name, x, phase) in new[] { ("L", -1f, 0f), ("R", 1f, MathF.PI) })
        {
            var (up, low) = s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 0.9f, 4.5f, 0), k.V(x * 1.0f, 2.6f, 0.8f), k.V(x * 1.0f, 0.85f, -0.2f), k.M(0.8f), k.M(0.48f), k.M(0.32f));
            // The foot must go on before Limb is called, because Limb finds the sole from the
            // vertices already on the lower part.
            s.ClawFoot(low, k.V(x * 1.0f, 0.85f, -0.2f), k.M(1.2f), k.M(0.22f), 3);
            legs.Add(s.Limb(up, low, phase, 24f));
        }

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs, Arms = [armL.Name, armR.Name],
            Cycle = 1.0f, LegLength = k.M(4.4f), Bob = k.M(0.2f), BodyRoll = 3f, TailSway = 14f, NeckNod = 5f, JawOpen = 24f, Lunge = 20f, Raise = 22f, Rear = 8f,
        };
        return s.Finish(Motions.Standard(rig), "idle", rig.StrideSpeed);
    }
}
