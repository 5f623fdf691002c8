/*
 * Builds the armoured dinosaur's model: the trunk carries the tail, the neck and four legs, and
 * the head with its jaw hangs from the last neck part. Knobs, spikes and club are separate meshes,
 * each fixed to the part it must move with. The names of the finished parts then go into a Rig,
 * from which Motions.Standard makes the clips, so the body has to be built before the animation.
 * Bestiary calls Build, possibly on a worker thread through WarmUp.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>Low and wide, tan under rows of darker armour knobs, pale spikes along its sides, horns at the back of the head and a bony tail club.</summary>
internal static class Ankylosaurus
{
    public static ModelDesign Build()
    {
        var k = new Kit("Ankylosaurus", scale: 0.74f);
        var s = k.S;
        s.Skin = Paint.Hide(Paint.Hex("#C4A677"), Paint.Hex("#E8D8B4"), 81);
        var armour = Paint.Hex("#8E6C45");
        var armourRim = Paint.Hex("#B38E5F");
        var spike = Paint.Hex("#EEE2C6");

        // These rings both shape the trunk and place the armour below, so knobs and side spikes
        // follow a change of outline.
        TubeRing[] bodyRings = [k.R(0, 2.9f, -3.6f, 1.6f, 1.1f), k.R(0, 3.2f, -2.0f, 2.8f, 1.7f), k.R(0, 3.3f, 0.5f, 3.0f, 1.8f), k.R(0, 3.1f, 2.4f, 2.5f, 1.5f), k.R(0, 2.9f, 3.4f, 1.6f, 1.1f)];
        var body = s.Part("Body", s.Model, k.V(0, 3.0f, -1.0f));
        s.Skinned(body, s.Trunk(bodyRings));

        // Armour: staggered rows of low knobs over the back, each a darker dome with a lighter rim.
        for (int row = 0; row < 8; row++)
        {
            // The eight rows run from -3.0 to 2.74, inside the trunk's rings, which span -3.6 to
            // 3.4.
            float z = k.M(-3.0f + row * 0.82f);
            for (int col = -3; col <= 3; col++)
            {
                // Even rows put seven knobs at -63 to 63 degrees. Odd rows shift by half a step,
                // and their last one, at 73.5, is dropped, which leaves six from -52.5 to 52.5, so
                // both kinds stay symmetrical.
                float deg = col * 21f + (row % 2 == 0 ? 0 : 10.5f);
                if (MathF.Abs(deg) > 70) continue;
                var (p, n) = Kit.AroundAt(bodyRings, z, deg);
                var turn = Kit.Toward(Vector3.UnitY, n);
                float size = k.M(0.42f) * (1 - 0.25f * MathF.Abs(deg) / 70f);
                var knob = Mesh.Ellipsoid(p, new Vector3(size, size * 0.55f, size), Rgba.White, turn, 14).Painted((q, nn, _) =>
                    Paint.Mix(armourRim, armour, Paint.Smooth(0.3f, 0.75f, Vector3.Dot(nn, n))));
                s.Plain(body, knob);
            }
            foreach (var side in new[] { -1f, 1f })
            {
                var (p, n) = Kit.AroundAt(bodyRings, z, side * 90f);
                // Spikes are longest amidships: the factor is 0.86 for rows 3 and 4 and 0.62 for
                // rows 0 and 7. The -0.2 makes them droop, and the base starts inside the body so
                // that no gap shows.
                var tip = p + (n + new Vector3(0, -0.2f, 0)) * k.M(0.9f - MathF.Abs(row - 3.5f) * 0.08f);
                s.Plain(body, Mesh.Cone(p - n * k.M(0.2f), tip, k.M(0.28f), spike, 10));
            }
        }

        var tail = s.Chain("Tail", body, [k.R(0, 2.95f, -3.4f, 0.9f), k.R(0, 2.75f, -5.0f, 0.55f), k.R(0, 2.45f, -6.4f, 0.35f), k.R(0, 2.25f, -7.3f, 0.3f)]);
        foreach (var side in new[] { -1f, 1f })
            s.Plain(tail[^1], Mesh.Ellipsoid(k.V(side * 0.62f, 2.3f, -7.85f), k.V(0.9f, 0.65f, 0.95f), armour, null, 22)
                .Painted((q, nn, _) => Paint.Mix(armour, armourRim, Paint.Smooth(0.4f, 0.9f, nn.Y))));
        for (int i = 0; i < 2; i++)
            foreach (var side in new[] { -1f, 1f })
            {
                // Repeats the tail's first two rings to find its surface at -3.9 and -4.7; change
                // them together, or these spikes float or sink.
                var (p, n) = Kit.AroundAt([k.R(0, 2.95f, -3.4f, 0.9f), k.R(0, 2.75f, -5.0f, 0.55f)], k.M(-3.9f - i * 0.8f), side * 75f);
                s.Plain(tail[0], Mesh.Cone(p - n * k.M(0.1f), p + n * k.M(0.55f), k.M(0.2f), spike, 8));
            }

        var neck = s.Chain("Neck", body, [k.R(0, 2.85f, 3.2f, 1.05f), k.R(0, 2.75f, 4.0f, 0.92f)]);
        // The pivot is the neck's last ring, while the head's skin starts slightly behind it, at
        // 3.9, to overlap the joint.
        var head = s.Part("Head", neck[^1], k.V(0, 2.75f, 4.0f));
        s.Skinned(head, s.Tube([k.R(0, 2.85f, 3.9f, 1.2f, 0.8f), k.R(0, 2.68f, 5.0f, 1.0f, 0.7f), k.R(0, 2.38f, 5.8f, 0.62f, 0.45f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 2.95f, 4.5f), k.V(0.95f, 0.45f, 0.8f), armour));
        s.Plain(head, s.Ellipsoid(k.V(0, 2.3f, 5.0f), k.V(0.5f, 0.2f, 0.6f), Sculptor.Mouth));
        foreach (var side in new[] { -1f, 1f })
            s.Plain(head, s.Spike([k.V(side * 0.95f, 3.1f, 4.0f), k.V(side * 1.35f, 3.25f, 3.6f), k.V(side * 1.55f, 3.3f, 3.2f)], k.M(0.26f), spike, 10));
        s.Eye("EyeL", head, k.V(-0.9f, 2.95f, 4.85f), k.M(0.28f), new Vector3(-0.9f, 0.15f, 0.4f), Paint.Hex("#D9A23A"));
        s.Eye("EyeR", head, k.V(0.9f, 2.95f, 4.85f), k.M(0.28f), new Vector3(0.9f, 0.15f, 0.4f), Paint.Hex("#D9A23A"));
        var jaw = s.Part("Jaw", head, k.V(0, 2.45f, 4.3f));
        s.Skinned(jaw, s.Tube([k.R(0, 2.4f, 4.3f, 0.85f, 0.4f), k.R(0, 2.2f, 5.5f, 0.55f, 0.25f), k.R(0, 2.2f, 5.8f, 0.38f, 0.18f)], Rgba.White));

        var legs = new List<Limb>();
        var nail = Paint.Hex("#E3D6B8");
        // Diagonal legs share a phase, FL with HR and FR with HL, half a cycle apart.
        foreach (var (name, x, front, phase) in new[] { ("FL", -1f, true, 0f), ("FR", 1f, true, MathF.PI), ("HL", -1f, false, MathF.PI), ("HR", 1f, false, 0f) })
        {
            float z = front ? 2.2f : -1.8f;
            var (up, low) = s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 1.6f, 2.7f, z), k.V(x * 1.85f, 1.45f, z + 0.2f), k.V(x * 1.8f, 0.45f, z),
                k.M(front ? 0.72f : 0.82f), k.M(0.52f), k.M(0.47f));
            s.PadFoot(low, k.V(x * 1.8f, 0.45f, z), k.M(0.5f), 3, nail);
            legs.Add(s.Limb(up, low, phase, 16f));
        }

        // LegLength repeats the hip height of 2.7 used for the legs above, so the two should
        // change together.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 1.1f, LegLength = k.M(2.7f), Bob = k.M(0.12f), BodyRoll = 2.5f, TailSway = 26f, JawOpen = 22f, Lunge = 12f, Raise = 18f, Rear = 3f,
        };
        var clips = Motions.Standard(rig);
        // Its roar swings the club from side to side.
        var wakeup = clips.First(c => c.Name == "wakeup");
        // Every tail part gets the same swing; at 7 radians a second one sweep there and back
        // takes about 0.9 s, so roughly two fit before 1.95 s.
        for (int i = 0; i < rig.Tail.Length; i++)
        {
            int j = i;
            wakeup.Turn(rig.Tail[j], t => new Vector3(0, 14f * MathF.Sin(t * 7f) * Motions.Envelope(t, 0f, 0.3f, 1.6f, 1.95f), 0), 41);
        }
        return s.Finish(clips, "idle", rig.StrideSpeed);
    }
}
