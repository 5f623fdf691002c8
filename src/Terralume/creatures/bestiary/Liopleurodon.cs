/*
 * Builds a swimming model with four flippers in place of legs. Build makes the part tree and a
 * Rig, takes idle, bite and wakeup from Motions, and adds Swim under the name "walk". The flippers
 * are not in the Rig, so their names travel in a separate list, from which both Swim and the extra
 * idle tracks read side and pair.
 */
using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The sea reptile: blue-grey with dark spots over a pale belly, a long toothy head and four wide flippers. It holds
/// itself a little above the page as if in water, and its "walk" is a swim: the flippers row, front and back pairs
/// in turn, while the body sways and the short tail steers.
/// </summary>
internal static class Liopleurodon
{
    public static ModelDesign Build()
    {
        var k = new Kit("Liopleurodon", scale: 0.75f);
        var s = k.S;
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#8A9DAD"), Paint.Hex("#E3E8EA"), 91, 0.08f), Paint.Hex("#4C5966"), k.M(0.5f), k.M(0.2f), 92);

        var body = s.Part("Body", s.Model, k.V(0, 3.5f, 0));
        s.Skinned(body, s.Trunk([k.R(0, 3.5f, -4.0f, 1.1f, 1.05f), k.R(0, 3.6f, -2.0f, 2.0f, 1.75f), k.R(0, 3.6f, 0.5f, 2.3f, 1.95f),
            k.R(0, 3.55f, 2.8f, 1.9f, 1.7f), k.R(0, 3.5f, 4.3f, 1.3f, 1.2f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 3.5f, 4.0f, 1.18f, 1.1f), k.R(0, 3.5f, 5.0f, 1.05f, 1.0f)]);
        // Rings run from base to tip, and the tail names keep the chain's order; Swim relies on it
        // to make the sway grow and lag toward the tip.
        var tail = s.Chain("Tail", body, [k.R(0, 3.5f, -3.8f, 0.9f), k.R(0, 3.42f, -5.6f, 0.52f), k.R(0, 3.25f, -7.2f, 0.24f), k.R(0, 3.15f, -8.2f, 0.08f)]);

        var head = s.Part("Head", neck[^1], k.V(0, 3.5f, 5.0f));
        s.Skinned(head, s.Tube([k.R(0, 3.7f, 4.9f, 1.05f, 1.0f), k.R(0, 3.62f, 6.6f, 0.8f, 0.72f), k.R(0, 3.42f, 8.3f, 0.5f, 0.45f), k.R(0, 3.32f, 9.2f, 0.32f, 0.3f)], Rgba.White));
        s.Plain(head, s.Ellipsoid(k.V(0, 3.05f, 7.0f), k.V(0.62f, 0.28f, 2.1f), Sculptor.Mouth));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(head, k.V(side * 0.72f, 3.05f, 5.6f), k.V(side * 0.3f, 3.0f, 9.1f), 9, k.M(0.34f), -Vector3.UnitY, k.M(0.08f));
        s.Eye("EyeL", head, k.V(-0.7f, 4.08f, 6.0f), k.M(0.32f), new Vector3(-0.85f, 0.3f, 0.45f), Paint.Hex("#F1C232"));
        s.Eye("EyeR", head, k.V(0.7f, 4.08f, 6.0f), k.M(0.32f), new Vector3(0.85f, 0.3f, 0.45f), Paint.Hex("#F1C232"));
        var jaw = s.Part("Jaw", head, k.V(0, 3.15f, 5.2f));
        s.Skinned(jaw, s.Tube([k.R(0, 3.0f, 5.2f, 0.92f, 0.5f), k.R(0, 2.95f, 7.5f, 0.6f, 0.34f), k.R(0, 3.0f, 9.0f, 0.3f, 0.22f)], Rgba.White));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(jaw, k.V(side * 0.62f, 3.2f, 5.8f), k.V(side * 0.25f, 3.15f, 8.9f), 8, k.M(0.3f), Vector3.UnitY, k.M(0.07f));

        // Flippers: broad flat paddles sweeping back, pivoting where they leave the body.
        var flippers = new List<string>();
        // The names carry meaning: a final L marks the left side and a capital H the hind pair, so
        // renaming a flipper changes its motion. Size scales reach, sweep and breadth but not
        // thickness or the root: a hind tip lies at x 5.4 × 0.85 = 4.59.
        foreach (var (name, x, z, size) in new[] { ("FlipperFL", -1f, 2.2f, 1f), ("FlipperFR", 1f, 2.2f, 1f), ("FlipperHL", -1f, -2.2f, 0.85f), ("FlipperHR", 1f, -2.2f, 0.85f) })
        {
            var root = k.V(x * 1.5f, 3.1f, z);
            var flipper = s.Part(name, body, root);
            TubeRing[] rings =
            [
                new(root, k.M(0.75f * size), k.M(0.32f)),
                new(k.V(x * 3.1f * size, 2.85f, z - 0.6f * size), k.M(0.8f * size), k.M(0.2f)),
                new(k.V(x * 4.6f * size, 2.65f, z - 1.5f * size), k.M(0.5f * size), k.M(0.12f)),
                new(k.V(x * 5.4f * size, 2.55f, z - 2.1f * size), k.M(0.18f * size), k.M(0.07f)),
            ];
            s.Skinned(flipper, Mesh.Tube(Mesh.Spline(rings, 5), Rgba.White, s.Sides, TubeEnd.Round, TubeEnd.Round, Vector3.UnitY));
            flippers.Add(name);
        }

        // With no Legs, Rig.StrideSpeed would be 0, so Finish gets its own figure: 0.0975 m over
        // two 1.6 s cycles, about 0.03 m/s.
        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)],
            Cycle = 1.6f, Bob = k.M(0.3f), TailSway = 18f, JawOpen = 30f, Lunge = 14f, Raise = 22f, Rear = 8f, LookAround = 18f,
        };
        // Idle must stay second, as it is picked out by index below to receive the flipper tracks.
        var clips = new List<MotionClip> { Swim(rig, flippers), Motions.Idle(rig), Motions.Bite(rig), Motions.Wakeup(rig) };
        // Idle in water: the flippers keep sculling slowly.
        var idle = clips[1];
        foreach (var f in flippers)
        {
            float side = f.EndsWith('L') ? 1 : -1;
            float phase = f.Contains('H') ? 1.5f : 0f;
            // The 2 s period fits twice into the 4 s idle, so the loop closes without a jump. The
            // hind pair runs 1.5 radians, about 0.48 s, ahead of the front.
            idle.Turn(f, t => new Vector3(8f * MathF.Sin(2 * MathF.PI * t / 2f + phase), 0, side * 10f * MathF.Sin(2 * MathF.PI * t / 2f + phase)));
        }
        // About one body length every two strokes.
        return s.Finish(clips, "idle", k.M(13f) / (2 * rig.Cycle));
    }

    static MotionClip Swim(Rig r, List<string> flippers)
    {
        var clip = new MotionClip("walk", r.Cycle, ClipWrap.Loop);
        // Terms below use w or 2w, whole turns per cycle, so the last pose meets the first.
        float w = 2 * MathF.PI / r.Cycle;
        foreach (var f in flippers)
        {
            // Down-and-back power stroke, feathered on the way up; hind pair half a stroke behind the front.
            float side = f.EndsWith('L') ? 1 : -1;
            float phase = f.Contains('H') ? MathF.PI : 0f;
            // Side flips yaw and roll so that left and right tips move down and back together. For
            // the front pair, roll peaks at 28 degrees a quarter cycle in (0.4 s); the cosine
            // pitch is then zero, having tipped the leading edge down most as the stroke passed
            // its middle.
            clip.Turn(f, t => new Vector3(18f * MathF.Cos(w * t + phase), -16f * side * MathF.Sin(w * t + phase), side * 28f * MathF.Sin(w * t + phase)), 25);
        }
        // Twice the stroke rate gives one rise and fall for each pair's power stroke.
        clip.Shift(r.Body, t => new Vector3(0, r.Bob * MathF.Sin(2 * w * t), 0), 25);
        clip.Turn(r.Body, t => new Vector3(1.5f * MathF.Sin(2 * w * t), 3f * MathF.Sin(w * t), 0), 25);
        for (int i = 0; i < r.Tail.Length; i++)
        {
            // A for loop shares one variable among its lambdas, so the copy fixes each track's own
            // index.
            int j = i;
            // With three tail parts the sway would be 3, 9 and 15 degrees, each 0.8 radians behind
            // the one before.
            clip.Turn(r.Tail[j], t => new Vector3(0, r.TailSway * (0.5f + j) / r.Tail.Length * MathF.Sin(w * t - 0.8f * j), 0), 25);
        }
        foreach (var n in r.Neck) clip.Turn(n, t => new Vector3(0, -3f * MathF.Sin(w * t), 0), 25);
        // Pitch cancels the body's 1.5 degrees, and yaw, like the neck's, opposes the body's
        // swing, which steadies the head.
        clip.Turn(r.Head, t => new Vector3(-1.5f * MathF.Sin(2 * w * t), -2f * MathF.Sin(w * t), 0), 25);
        return clip;
    }
}
