using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Its page's sea reptile: deep blue with dark spots over a pale belly, a long head with crocodile jaws of teeth, a
/// torpedo body, a small tail fin and four wide flippers. It holds itself a little above the page as if in water, and its "walk" is a swim: the flippers row, front and back pairs
/// in turn, while the body sways and the short tail steers.
/// </summary>
internal static class Liopleurodon
{
    public static ModelDesign Build()
    {
        var s = new Sculptor("Liopleurodon");
        // The page draws it swimming, centred on its own y = 0; the model floats with its lowest flipper just above the page.
        var d = new Sketch(s, unit: 0.00007f, originX: 380, ground: 360);
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#3A5C7E"), Paint.Hex("#E9E4D0"), 91, 0.08f), Paint.Hex("#1C3247"), d.M(60), d.M(18), 92);

        var body = s.Part("Body", s.Model, d.V(380, 0));
        s.Skinned(body, d.Body([-100, 0, 40, -110, 300, -162, 560, -152, 740, -104, 800, -40, 770, 40, 560, 112, 300, 122, 40, 82, -80, 30], 0.9f));
        var neck = s.Chain("Neck", body, d.Spine([700, -20, 780, -24], [200, 180], 0.9f));
        var tail = s.Chain("Tail", body, d.Spine([0, 0, -200, 14, -380, 32], [160, 70, 12], 0.9f));
        s.Skinned(tail[^1], d.Body([-330, 24, -440, -50, -462, 30, -430, 92], 0.3f, 20, 12));

        var head = s.Part("Head", neck[^1], d.V(780, -24));
        s.Skinned(head, d.Body([700, -112, 860, -124, 1000, -98, 1130, -56, 1172, -20, 1142, 12, 1010, 42, 860, 68, 720, 72], t => 0.8f - 0.4f * t, 32, 20));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(head, d.V(840, 4, side * 62), d.V(1150, -14, side * 22), 9, d.M(22), Vector3.UnitY * -1, d.M(7));
        s.Eyes(head, d.V(890, -68, 66), d.M(19), new Vector3(0.85f, 0.3f, 0.45f), Paint.Hex("#FAC83C"));
        var jaw = s.Part("Jaw", head, d.V(790, 20));
        s.Apart(jaw, s.Form(d.Spine([780, 24, 950, 36, 1140, 4], [80, 56, 26], 1.5f)));
        foreach (var side in new[] { -1f, 1f })
            s.Teeth(jaw, d.V(860, 8, side * 50), d.V(1140, -8, side * 18), 8, d.M(18), Vector3.UnitY, d.M(6));

        // Flippers: broad flat paddles reaching down, back and out from the body, as the page draws them mid-stroke;
        // each pivots where it leaves the body. Near ones on the model's -X side, far ones on +X.
        var flippers = new List<string>();
        foreach (var (name, spine, widths, side) in new[]
        {
            ("FlipperFL", new float[] { 520, 80, 466, 200, 366, 300 }, new float[] { 128, 86, 20 }, -1f),
            ("FlipperFR", [600, 60, 610, 180, 560, 285], [110, 76, 16], 1f),
            ("FlipperHL", [120, 72, 60, 182, -42, 252], [116, 78, 18], -1f),
            ("FlipperHR", [200, 60, 180, 170, 120, 245], [100, 70, 14], 1f),
        })
        {
            float[] across = [side * 120, side * 190, side * 250];
            var points = Enumerable.Range(0, 3).Select(i => d.V(spine[2 * i], spine[2 * i + 1], across[i])).ToArray();
            var flipper = s.Part(name, body, points[0]);
            var along = Vector3.Normalize(points[2] - points[0]);
            // Broad across the stroke as seen from the side, thin the other way.
            var broad = Vector3.Normalize(new Vector3(0, -along.Z, along.Y));
            var thin = Vector3.Normalize(Vector3.Cross(along, broad));
            var rings = Enumerable.Range(0, 3).Select(i => new TubeRing(points[i], d.M(widths[i] / 2), d.M(14 - i * 3))).ToArray();
            s.Skinned(flipper, new Form(Mesh.Spline(rings, 6), TubeEnd.Round, TubeEnd.Round, thin, s.Sides));
            flippers.Add(name);
        }

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)],
            Cycle = 1.6f, Bob = d.M(24), TailSway = 18f, JawOpen = 30f, Lunge = 14f, Raise = 22f, Rear = 8f, LookAround = 18f,
        };
        var clips = new List<MotionClip> { Swim(rig, flippers), Motions.Idle(rig), Motions.Bite(rig), Motions.Wakeup(rig) };
        // Idle in water: the flippers keep sculling slowly.
        var idle = clips[1];
        foreach (var f in flippers)
        {
            float side = f.EndsWith('L') ? 1 : -1;
            float phase = f.Contains('H') ? 1.5f : 0f;
            idle.Turn(f, t => new Vector3(8f * MathF.Sin(2 * MathF.PI * t / 2f + phase), 0, side * 10f * MathF.Sin(2 * MathF.PI * t / 2f + phase)));
        }
        // About one body length every two strokes.
        return s.Finish(clips, "idle", d.M(1630) / (2 * rig.Cycle));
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
