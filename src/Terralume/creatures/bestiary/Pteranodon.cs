using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The flyer: a pale speckled body, terracotta wings with a darker trailing edge, a long red crest and a long beak.
/// Its rest pose has the wings spread; on the ground every clip folds them, walking on the wrists; in the air
/// "fly" beats them, "flyidle" hovers and "biteFly" snaps without stopping the wings.
/// </summary>
internal static class Pteranodon
{
    const string WingL = "WingL", WingR = "WingR", TipL = "WingTipL", TipR = "WingTipR";

    public static ModelDesign Build()
    {
        var k = new Kit("Pteranodon", scale: 1f);
        var s = k.S;
        s.SurfaceTriangles = 5500;
        s.Skin = Paint.Spotted(Paint.Hide(Paint.Hex("#D5C5A8"), Paint.Hex("#FFF4DC"), 101), Paint.Hex("#7A6A4A"), k.M(0.35f), k.M(0.07f), 102);
        var membrane = Paint.Hex("#D4885A");
        var trailing = Paint.Hex("#A8603A");
        var bone = Paint.Hex("#EADCBB");
        var crest = Paint.Hex("#E8452C");
        var beak = Paint.Hex("#EEE3C4");

        var body = s.Part("Body", s.Model, k.V(0, 2.9f, 0));
        s.Skinned(body, s.Trunk([k.R(0, 2.85f, -1.3f, 0.5f, 0.55f), k.R(0, 2.95f, -0.2f, 0.75f, 0.85f), k.R(0, 3.15f, 0.8f, 0.65f, 0.75f), k.R(0, 3.45f, 1.45f, 0.42f, 0.48f)]));
        var neck = s.Chain("Neck", body, [k.R(0, 3.45f, 1.15f, 0.38f), k.R(0, 4.0f, 1.7f, 0.3f), k.R(0, 4.25f, 1.95f, 0.28f)]);
        var tail = s.Chain("Tail", body, [k.R(0, 2.85f, -1.25f, 0.28f), k.R(0, 2.8f, -2.0f, 0.08f)]);

        var head = s.Part("Head", neck[^1], k.V(0, 4.25f, 1.95f));
        s.Skinned(head, s.Form([k.R(0, 4.4f, 1.85f, 0.4f, 0.46f), k.R(0, 4.35f, 2.4f, 0.33f, 0.36f)]));
        s.OnHide(head, s.Spike([k.V(0, 4.3f, 2.3f), k.V(0, 4.15f, 3.65f), k.V(0, 3.98f, 4.85f)], k.M(0.3f), beak, 12));
        s.OnHide(head, Sculptor.Blade(k.V(0, 4.6f, 2.0f), k.V(0, 5.3f, -0.95f), k.M(0.8f), k.M(0.1f), Vector3.UnitX, crest, 12));
        s.Eyes(head, k.V(0.3f, 4.55f, 2.1f), k.M(0.17f), new Vector3(0.9f, 0.15f, 0.4f), Paint.Hex("#E4A72E"));
        var jaw = s.Part("Jaw", head, k.V(0, 4.15f, 2.2f));
        s.Plain(jaw, s.Spike([k.V(0, 4.12f, 2.15f), k.V(0, 3.97f, 3.45f), k.V(0, 3.9f, 4.55f)], k.M(0.22f), beak, 10));

        // The wings as the page draws them seen from below, spread: the drawing's outline sliced across the span gives
        // each slice's chord, the arm and the long fourth finger run along the leading edge to the tip.
        const float u = 0.00013f;   // metres per drawing unit
        float[] outline = [20, -40, 140, -92, 270, -112, 420, -80, 575, -22, 420, -10, 300, 20, 170, 70, 50, 96];
        var curve = Sketch.Closed(outline, 16);
        Vector3 W(float side, float x, float y, float height) => new(side * x * u, height, -y * u);
        TubeRing[] Slices(float side, float x0, float x1, int count)
        {
            var rings = new TubeRing[count + 1];
            for (int i = 0; i <= count; i++)
            {
                float x = x0 + (x1 - x0) * i / count;
                var (front, back) = Sketch.Across(curve, x);
                float height = k.M(3.3f) + k.M(0.2f) * MathF.Sin(MathF.PI * x / 575f);
                rings[i] = new TubeRing(W(side, x, (front + back) / 2, height), (back - front) / 2 * u, k.M(0.1f) * (1 - 0.6f * x / 575f));
            }
            return rings;
        }
        foreach (var (side, wingName, tipName) in new[] { (-1f, WingL, TipL), (1f, WingR, TipR) })
        {
            // Darker toward the trailing edge: how far back of the wing's middle line a point lies, in half-chords.
            Rgba Membrane(Vector3 p, TubeRing[] rings)
            {
                var (centreZ, halfChord) = ChordAt(rings, p.X);
                return Paint.Mix(membrane, trailing, Paint.Smooth(-0.35f, -0.85f, (p.Z - centreZ) / halfChord));
            }
            var wing = s.Part(wingName, body, W(side, 45, -40, k.M(3.3f)));
            var inner = Slices(side, 30, 268, 10);
            s.Plain(wing, Mesh.Tube(inner, Rgba.White, 10, TubeEnd.Round, TubeEnd.Flat, Vector3.UnitY).Painted((p, n, _) => Membrane(p, inner)));
            s.Plain(wing, s.Tube([new TubeRing(W(side, 20, -44, k.M(3.33f)), 17 * u), new TubeRing(W(side, 140, -94, k.M(3.4f)), 15 * u), new TubeRing(W(side, 268, -112, k.M(3.45f)), 12 * u)], bone));
            var tip = s.Part(tipName, wing, W(side, 268, -112, k.M(3.45f)));
            var outer = Slices(side, 268, 570, 12);
            s.Plain(tip, Mesh.Tube(outer, Rgba.White, 10, TubeEnd.Flat, TubeEnd.Round, Vector3.UnitY).Painted((p, n, _) => Membrane(p, outer)));
            s.Plain(tip, s.Tube([new TubeRing(W(side, 268, -112, k.M(3.45f)), 12 * u), new TubeRing(W(side, 420, -82, k.M(3.4f)), 7 * u), new TubeRing(W(side, 570, -22, k.M(3.3f)), 2 * u)], bone));
            foreach (var d in new[] { -0.12f, 0.12f })
                s.Plain(tip, s.Spike([W(side, 268, -112 - d * 100, k.M(3.45f)), W(side, 262, -150 - d * 100, k.M(3.3f))], k.M(0.05f), Sculptor.Claw, 6));
        }

        var legs = new List<Limb>();
        foreach (var (name, x, phase) in new[] { ("L", -1f, 0f), ("R", 1f, MathF.PI) })
        {
            var ankle = k.V(x * 0.45f, 0.55f, -0.85f);
            var (up, low) = s.Leg("Leg" + name, "Shin" + name, body, k.V(x * 0.35f, 2.7f, -0.9f), k.V(x * 0.45f, 1.7f, -0.55f), ankle, k.M(0.28f), k.M(0.17f), k.M(0.13f));
            s.ClawFoot(low, ankle, k.M(0.5f), k.M(0.1f), 3);
            legs.Add(s.Limb(up, low, phase, 22f));
        }

        var rig = new Rig
        {
            Neck = [.. neck.Select(p => p.Name)], Tail = [.. tail.Select(p => p.Name)], Legs = legs,
            Cycle = 0.9f, LegLength = k.M(2.6f), Bob = k.M(0.15f), BodyRoll = 3f, TailSway = 6f, NeckNod = 6f, JawOpen = 26f, Lunge = 22f, Raise = 28f, Rear = 6f,
        };

        var ground = Motions.Standard(rig);
        foreach (var clip in ground)
        {
            if (clip.Name == "walk") WalkOnWrists(clip, rig.Cycle);
            else if (clip.Name == "wakeup") SpreadAndScreech(clip);
            else if (clip.Name != "bite") Folded(clip);
        }
        var clips = new List<MotionClip>(ground) { Fly(rig), FlyIdle(rig), BiteFly(rig) };
        return s.Finish(clips, "idle", rig.StrideSpeed);
    }

    /// <summary>Middle line and half-chord of a wing at model x, from rings running outward along x.</summary>
    static (float CentreZ, float HalfChord) ChordAt(TubeRing[] rings, float x)
    {
        // Distance from the middle is used, so one search serves both wings although their x has
        // opposite signs.
        float ax = MathF.Abs(x);
        for (int i = 1; i < rings.Length; i++)
        {
            float a = MathF.Abs(rings[i - 1].Centre.X), b = MathF.Abs(rings[i].Centre.X);
            // Skips inner segments that end before x; the last segment is never skipped, so it
            // also takes points beyond the final ring.
            if (ax > b && i < rings.Length - 1) continue;
            // Clamping holds the end rings' values for points on the round caps. For example, x =
            // -2.8 between rings at 2.0 (centre 0.2, half-chord 1.1) and 3.6 (0.35, 0.85) gives t
            // = 0.5, so centre 0.275 and half-chord 0.975.
            float t = Math.Clamp((ax - a) / (b - a), 0f, 1f);
            return (rings[i - 1].Centre.Z + (rings[i].Centre.Z - rings[i - 1].Centre.Z) * t, rings[i - 1].Width + (rings[i].Width - rings[i - 1].Width) * t);
        }
        // Reached only with a single ring, whose own values then hold everywhere; an empty array
        // would throw here.
        return (rings[0].Centre.Z, rings[0].Width);
    }

    /// <summary>
    /// Euler turns in degrees. Mirroring across x = 0 keeps the x turn and flips y and z, so an
    /// edit to a left pose needs the same edit, with those signs flipped, on the right.
    /// </summary>
    static readonly Vector3 FoldL = new(0, 15, 72), FoldR = new(0, -15, -72);
    static readonly Vector3 TipFoldL = new(-20, 168, -12), TipFoldR = new(-20, -168, 12);

    /// <summary>Folded, the membrane gathers up: the wing parts narrow along their chord (their own z).</summary>
    static readonly Vector3 Gathered = new(1, 0.8f, 0.32f);

    static void Gather(MotionClip clip, Func<float, float>? open = null)
    {
        foreach (var part in new[] { WingL, WingR, TipL, TipR })
        {
            // An open value of 0 is fully gathered and 1 is full size; at 0.5 the chord scale is
            // halfway from 0.32 to 1, which is 0.66. Without a curve, two equal keys hold the
            // gathered size for the whole clip.
            if (open is null) clip.Grow(part, (0f, Gathered), (clip.Length, Gathered));
            else clip.Grow(part, t => Vector3.Lerp(Gathered, Vector3.One, open(t)), 41);
        }
    }

    static void Folded(MotionClip clip)
    {
        Gather(clip);
        // Equal keys at both ends hold the pose throughout.
        clip.Turn(WingL, (0f, FoldL), (clip.Length, FoldL));
        clip.Turn(WingR, (0f, FoldR), (clip.Length, FoldR));
        clip.Turn(TipL, (0f, TipFoldL), (clip.Length, TipFoldL));
        clip.Turn(TipR, (0f, TipFoldR), (clip.Length, TipFoldR));
    }

    /// <summary>On the ground the folded wings are its front legs: they step in turn with the feet.</summary>
    static void WalkOnWrists(MotionClip clip, float cycle)
    {
        // One full turn per cycle, so the pose at the end meets the pose at the start.
        float w = 2 * MathF.PI / cycle;
        // The left wing has the half-cycle offset that the right leg has, and the right wing has
        // none, like the left leg. The cosine term raises each wing only in its own half of the
        // cycle: the left z goes from 72 to 66 at t = 0, the right from -72 to -66 at half a
        // cycle.
        clip.Turn(WingL, t => FoldL + new Vector3(0, 14f * MathF.Sin(w * t + MathF.PI), -6f * MathF.Max(0, MathF.Cos(w * t))), 25);
        clip.Turn(WingR, t => FoldR + new Vector3(0, -14f * MathF.Sin(w * t), 6f * MathF.Max(0, -MathF.Cos(w * t))), 25);
        clip.Turn(TipL, (0f, TipFoldL), (cycle, TipFoldL));
        clip.Turn(TipR, (0f, TipFoldR), (cycle, TipFoldR));
        Gather(clip);
    }

    static void SpreadAndScreech(MotionClip clip)
    {
        // One envelope drives both the turns and the gathering, so the membrane widens as the
        // wings open. The flutter sits inside the blend and fades with it; at 1 the left wing
        // swings between -33 and -17 degrees.
        float Env(float t) => Motions.Envelope(t, 0.05f, 0.5f, 1.3f, 1.95f);
        clip.Turn(WingL, t => Vector3.Lerp(FoldL, new Vector3(0, 0, -25f + 8f * MathF.Sin(t * 18f)), Env(t)), 41);
        clip.Turn(WingR, t => Vector3.Lerp(FoldR, new Vector3(0, 0, 25f - 8f * MathF.Sin(t * 18f)), Env(t)), 41);
        clip.Turn(TipL, t => Vector3.Lerp(TipFoldL, new Vector3(0, 0, -10f), Env(t)), 41);
        clip.Turn(TipR, t => Vector3.Lerp(TipFoldR, new Vector3(0, 0, 10f), Env(t)), 41);
        Gather(clip, Env);
    }

    /// <summary>Wing beats for flight: the tips follow the arms a little late, the body rises on each down-stroke, the feet trail.</summary>
    static MotionClip Flap(string name, float length, float beat, float tipLag, Rig r, float bob)
    {
        var clip = new MotionClip(name, length, ClipWrap.Loop);
        // One beat per clip length, so every sine below returns to its starting value and the loop
        // has no jump.
        float w = 2 * MathF.PI / length;
        clip.Turn(WingL, t => new Vector3(0, 0, beat * MathF.Sin(w * t)), 25);
        clip.Turn(WingR, t => new Vector3(0, 0, -beat * MathF.Sin(w * t)), 25);
        // The tip swings through 60% of the arm's angle; a lag of 0.7 radians is about 11% of a
        // beat.
        clip.Turn(TipL, t => new Vector3(0, 0, beat * 0.6f * MathF.Sin(w * t - tipLag)), 25);
        clip.Turn(TipR, t => new Vector3(0, 0, -beat * 0.6f * MathF.Sin(w * t - tipLag)), 25);
        clip.Shift(r.Body, t => new Vector3(0, bob * MathF.Sin(w * t - 0.5f), 0), 25);
        foreach (var leg in r.Legs)
        {
            // Held still for the whole loop, so the legs stay stretched back while the wings move.
            clip.Turn(leg.Upper, (0f, new Vector3(70, 0, 0)), (length, new Vector3(70, 0, 0)));
            clip.Turn(leg.Lower, (0f, new Vector3(20, 0, 0)), (length, new Vector3(20, 0, 0)));
        }
        foreach (var n in r.Neck) clip.Turn(n, t => new Vector3(2f * MathF.Sin(w * t - 1f), 0, 0), 25);
        return clip;
    }

    static MotionClip Fly(Rig r) => Flap("fly", 0.8f, 32f, 0.7f, r, r.Bob * 2.5f);

    /// <summary>Hovering: deeper, slower-looking beats (the controller also plays it slowed down) with the head looking about.</summary>
    static MotionClip FlyIdle(Rig r)
    {
        var clip = Flap("flyidle", 0.7f, 40f, 0.9f, r, r.Bob * 3f);
        float w = 2 * MathF.PI / clip.Length;
        // Flap turns the neck but not the head, so this sweep of 10 degrees each way adds to its
        // tracks without replacing one.
        clip.Turn(r.Head, t => new Vector3(0, 10f * MathF.Sin(w * t), 0), 25);
        return clip;
    }

    /// <summary>The bite in the air moves only neck, head and beak, so the wing beats under it carry on.</summary>
    static MotionClip BiteFly(Rig r)
    {
        var bite = Motions.Bite(r);
        // Length and BlendOut are carried over so the bite keeps its timing under the new name.
        // Adding wing, body or leg tracks here would disturb the beat it plays over.
        var clip = new MotionClip("biteFly", bite.Length, ClipWrap.Once) { BlendOut = bite.BlendOut };
        foreach (var track in bite.Tracks) clip.Add(track);
        return clip;
    }
}
