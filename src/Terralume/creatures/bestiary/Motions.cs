using System.Numerics;
using Terralume.Platform.Animation;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// One leg as the gait moves it: thigh and shin part names, where in the step cycle it is (radians), how far it swings
/// (degrees, which sets the stride), and in model space at rest its hip and knee pivots and the sole it stands on.
/// </summary>
internal sealed record Limb(string Upper, string Lower, float Phase, float Swing, Vector3 Hip, Vector3 Knee, Vector3 Sole)
{
    /// <summary>The pivot (model space) of the part the leg hangs from, which "walk" bobs and rolls: the body.</summary>
    public Vector3 From { get; init; }

    /// <summary>The part between thigh and shin that takes half the knee's bend, if the leg has one.</summary>
    public string? Joint { get; init; }
}

/// <summary>
/// What the shared clips need to know about a model: its part names and how big its movements are. Angles are
/// degrees; positive pitch turns a part's far end forward and down (a jaw opens, a head dips, a tail lifts).
/// </summary>
internal sealed class Rig
{
    public string Body = "Body";
    public string[] Neck = [];
    public string[] Tail = [];
    public string Head = "Head";
    public string? Jaw = "Jaw";
    public string[] Eyes = ["EyeL", "EyeR"];
    public List<Limb> Legs = new();
    /// <summary>Small arms (bipeds), left then right.</summary>
    public string[] Arms = [];

    /// <summary>Seconds of one full step cycle of "walk".</summary>
    public float Cycle = 1.2f;
    /// <summary>Hip height, for the ground speed of a stride and how high a foot lifts in its swing (a seventh of it).</summary>
    public float LegLength = 0.03f;
    /// <summary>
    /// How far the body sinks between steps, metres: it rides highest mid-stance, over the standing legs, and lowest as
    /// the feet change over. The walk sinks it further where a leg could not otherwise reach its planted foot.
    /// </summary>
    public float Bob = 0.0012f;
    public float BodyRoll = 2f;
    public float TailSway = 10f;
    public float NeckNod = 3f;
    public float NeckSway = 3f;
    public float ArmSwing = 12f;

    public float JawOpen = 28f;
    /// <summary>How far the neck and head lunge down in "bite", degrees spread over the neck.</summary>
    public float Lunge = 14f;
    /// <summary>How far the head and neck rise to roar in "wakeup".</summary>
    public float Raise = 24f;
    /// <summary>How far the body rears up in "wakeup".</summary>
    public float Rear = 4f;
    public float LookAround = 22f;

    /// <summary>Ground speed at which "walk" at speed 1 keeps step: each foot pushes back over the stance, half the cycle.</summary>
    public float StrideSpeed
    {
        get
        {
            float swing = Legs.Count == 0 ? 0 : Legs.Max(l => l.Swing);
            return 2f * 2f * LegLength * MathF.Sin(swing * MathF.PI / 180f) / Cycle;
        }
    }
}

/// <summary>The clips every model carries, built from its <see cref="Rig"/>. Species add to or replace tracks after.</summary>
internal static class Motions
{
    const int Keys = 25;

    /// <summary>0 → 1 over [<paramref name="a"/>, <paramref name="b"/>], 1 until <paramref name="c"/>, back to 0 by <paramref name="d"/>.</summary>
    public static float Envelope(float t, float a, float b, float c, float d) =>
        t < c ? Paint.Smooth(a, b, t) : 1 - Paint.Smooth(c, d, t);

    /// <summary>Keys per cycle of the legs and body in "walk": enough that the planted feet stay planted between keys.</summary>
    const int GaitKeys = 97;

    /// <summary>
    /// Each foot is planted for half the cycle, sliding back under the body at exactly the stride speed, and swings
    /// forward through the other half, lifting smoothly to a seventh of the leg's length and down again. The legs
    /// reach for those foot positions (two-joint reach in the leg's plane), so a foot touches the page once a step
    /// however the body bobs and rolls and at whatever speed the clip plays.
    /// </summary>
    public static MotionClip Walk(Rig r)
    {
        var clip = new MotionClip("walk", r.Cycle, ClipWrap.Loop);
        float w = 2 * MathF.PI / r.Cycle;
        float stride = r.StrideSpeed * r.Cycle / 4;   // half the distance a planted foot slides back
        float lift = r.LegLength / 7;   // over twice the height at which the pages' foot triggers let go of the paper
        float Roll(float t) => r.BodyRoll * MathF.Sin(w * t);
        var (crouch, sink) = Sink(r, stride, lift, Roll);
        Vector3 Bob(float t) => new(0, -(crouch + sink * Square(MathF.Sin(w * t))), 0);
        foreach (var leg in r.Legs)
        {
            var poses = new (float Thigh, float Shin)[GaitKeys];
            for (int i = 0; i < GaitKeys; i++)
            {
                float t = r.Cycle * i / (GaitKeys - 1);
                poses[i] = Reach(leg, Wanted(leg, r, t, stride, lift, crouch, sink, Roll));
            }
            clip.Turn(leg.Upper, Keyed(r.Cycle, poses, p => new Vector3(p.Thigh, 0, 0)));
            if (leg.Joint is { } joint)
            {
                // Two half turns about the one knee pivot make the whole.
                clip.Turn(joint, Keyed(r.Cycle, poses, p => new Vector3(p.Shin / 2, 0, 0)));
                clip.Turn(leg.Lower, Keyed(r.Cycle, poses, p => new Vector3(p.Shin / 2, 0, 0)));
            }
            else clip.Turn(leg.Lower, Keyed(r.Cycle, poses, p => new Vector3(p.Shin, 0, 0)));
        }
        clip.Shift(r.Body, Bob, GaitKeys);
        clip.Turn(r.Body, t => new Vector3(0, 0, Roll(t)), GaitKeys);
        for (int i = 0; i < r.Neck.Length; i++)
        {
            int k = i;
            clip.Turn(r.Neck[k], t => new Vector3(r.NeckNod * MathF.Sin(2 * w * t + 0.5f * k) / r.Neck.Length, r.NeckSway * MathF.Sin(w * t + 0.4f * k) / r.Neck.Length, 0), Keys);
        }
        clip.Turn(r.Head, t => new Vector3(-0.6f * r.NeckNod * MathF.Sin(2 * w * t), 0, 0), Keys);
        for (int i = 0; i < r.Tail.Length; i++)
        {
            int k = i;
            float share = (0.5f + k) / r.Tail.Length;
            clip.Turn(r.Tail[k], t => new Vector3(0, r.TailSway * share * MathF.Sin(w * t - 0.7f * k) / MathF.Max(1, r.Tail.Length / 2f), 0), Keys);
        }
        for (int i = 0; i < r.Arms.Length; i++)
        {
            float phase = i == 0 ? 0 : MathF.PI;
            clip.Turn(r.Arms[i], t => new Vector3(r.ArmSwing * MathF.Sin(w * t + phase), 0, 0), Keys);
        }
        return clip;
    }

    static float Square(float x) => x * x;

    static (float, Vector3)[] Keyed<T>(float length, T[] poses, Func<T, Vector3> degrees)
    {
        var keys = new (float, Vector3)[poses.Length];
        for (int i = 0; i < poses.Length; i++) keys[i] = (length * i / (poses.Length - 1), degrees(poses[i]));
        return keys;
    }

    /// <summary>
    /// How low the body rides while walking and how much further it sinks as the feet change over, so that no leg has
    /// to stretch past 99 % of its length: a leg that stands almost straight at rest needs the body a little lower
    /// (a crouch) to keep its foot down mid-stance, and every leg needs it lower again to reach its foot at the ends
    /// of the stride. The sink is at least the rig's <see cref="Rig.Bob"/>.
    /// </summary>
    static (float Crouch, float Sink) Sink(Rig r, float stride, float lift, Func<float, float> roll)
    {
        float crouch = 0, sink = r.Bob, step = MathF.Max(r.LegLength * 0.002f, 1e-5f);
        float w = 2 * MathF.PI / r.Cycle;
        for (int tries = 0; tries < 1000; tries++)
        {
            float worst = 0, worstAt = 0;
            foreach (var leg in r.Legs)
                for (int i = 0; i < GaitKeys; i++)
                {
                    float t = r.Cycle * i / (GaitKeys - 1);
                    var d = Wanted(leg, r, t, stride, lift, crouch, sink, roll) - (leg.Hip - leg.From);
                    float over = Length(d) - 0.99f * (Length(leg.Knee - leg.Hip) + Length(leg.Sole - leg.Knee));
                    if (over > worst) (worst, worstAt) = (over, Square(MathF.Sin(w * t)));
                }
            if (worst <= 0) break;
            // Short mid-stance is the crouch's to fix, short at the changeover the sink's.
            if (worstAt < 0.5f) crouch += step;
            else sink += step;
        }
        return (crouch, sink);
    }

    static float Length(Vector3 v) => MathF.Sqrt(v.Y * v.Y + v.Z * v.Z);

    /// <summary>Where the sole is wanted at time <paramref name="t"/> of the cycle, in the frame of the body as it then bobs and rolls.</summary>
    static Vector3 Wanted(Limb leg, Rig r, float t, float stride, float lift, float crouch, float sink, Func<float, float> roll)
    {
        float w = 2 * MathF.PI / r.Cycle;
        var bob = new Vector3(0, -(crouch + sink * Square(MathF.Sin(w * t))), 0);
        return InBody(leg, Foot(leg, w * t + leg.Phase, stride, lift), bob, roll(t));
    }

    /// <summary>
    /// Where the sole is wanted at step phase <paramref name="phase"/> (0 mid-stance), in model space at rest. Planted
    /// from −π/2 to π/2, sliding back at an even pace; then carried forward, easing off the page and onto it again
    /// (height and speed both start and end smoothly), so the clip's curve has no kink that its keys could
    /// overshoot into a bump.
    /// </summary>
    static Vector3 Foot(Limb leg, float phase, float stride, float lift)
    {
        // The stride is centred under the hip, so the leg reaches as far forward as back.
        var middle = leg.Sole with { Z = leg.Hip.Z };
        float s = (phase + MathF.PI / 2) / (2 * MathF.PI);
        s -= MathF.Floor(s);
        if (s < 0.5f) return middle + new Vector3(0, 0, stride * (1 - 4 * s));
        float u = 2 * s - 1;
        float along = u - MathF.Sin(2 * MathF.PI * u) / (2 * MathF.PI);
        return middle + new Vector3(0, lift * Square(MathF.Sin(MathF.PI * u)), stride * (2 * along - 1));
    }

    /// <summary>
    /// A model-space foot position in the frame of the body, moved by <paramref name="bob"/> and rolled by
    /// <paramref name="roll"/> degrees about its pivot. The leg only pitches, so its sole keeps its own sideways place
    /// in the body; the point is the one at that place that the roll carries to the wanted height and distance.
    /// </summary>
    static Vector3 InBody(Limb leg, Vector3 foot, Vector3 bob, float roll)
    {
        float a = roll * MathF.PI / 180f, sin = MathF.Sin(a), cos = MathF.Cos(a);
        float x = leg.Sole.X - leg.From.X;
        float y = (foot.Y - leg.From.Y - bob.Y - sin * x) / cos;
        return new Vector3(x, y, foot.Z - leg.From.Z);
    }

    /// <summary>Angle of a vector in the plane a pitch turns in: a pitch of x radians adds x to it.</summary>
    static float Pitch(float y, float z) => MathF.Atan2(z, y);

    /// <summary>
    /// The thigh and shin pitches (degrees, from rest) that put the leg's sole on <paramref name="target"/> (body
    /// frame), bending the knee the way it is bent at rest. Out of reach, the leg points straight at it.
    /// </summary>
    static (float Thigh, float Shin) Reach(Limb leg, Vector3 target)
    {
        var a = leg.Knee - leg.Hip;
        var b = leg.Sole - leg.Knee;
        var d = target - (leg.Hip - leg.From);
        float la = Length(a), lb = Length(b), ld = Length(d);
        float bend0 = Wrap(Pitch(b.Y, b.Z) - Pitch(a.Y, a.Z));
        float cos = Math.Clamp((ld * ld - la * la - lb * lb) / (2 * la * lb), -1f, 1f);
        float shin = (bend0 < 0 ? -1 : 1) * MathF.Acos(cos) - bend0;
        var turned = Vector3.Transform(b, Quaternion.CreateFromAxisAngle(Vector3.UnitX, shin));
        float thigh = Wrap(Pitch(d.Y, d.Z) - Pitch(a.Y + turned.Y, a.Z + turned.Z));
        return (thigh * 180f / MathF.PI, shin * 180f / MathF.PI);
    }

    static float Wrap(float radians) => radians - 2 * MathF.PI * MathF.Round(radians / (2 * MathF.PI));

    public static MotionClip Idle(Rig r)
    {
        const float L = 4f;
        var clip = new MotionClip("idle", L, ClipWrap.Loop);
        clip.Shift(r.Body, t => new Vector3(0, r.Bob * 0.35f * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * t / 2f)), 0), Keys);
        // A look to one side, a look to the other, back to the front.
        float Look(float t) => r.LookAround * (Paint.Smooth(0.4f, 1.1f, t) - Paint.Smooth(1.7f, 2.5f, t) * 1.8f + Paint.Smooth(3.0f, 3.8f, t) * 0.8f);
        float Lift(float t) => MathF.Sin(2 * MathF.PI * t / L) * 0.5f;
        int n = Math.Max(1, r.Neck.Length);
        foreach (var part in r.Neck)
            clip.Turn(part, t => new Vector3(-Lift(t) * 4f / n, Look(t) * 0.6f / n, 0), Keys);
        clip.Turn(r.Head, t => new Vector3(-Lift(t) * 3f, Look(t) * (r.Neck.Length > 0 ? 0.4f : 1f), 6f * MathF.Sin(2 * MathF.PI * t / L)), Keys);
        for (int i = 0; i < r.Tail.Length; i++)
        {
            int k = i;
            clip.Turn(r.Tail[k], t => new Vector3(0, r.TailSway * 0.35f * MathF.Sin(2 * MathF.PI * t / L - 0.6f * k) / MathF.Max(1, r.Tail.Length / 2f), 0), Keys);
        }
        if (r.Jaw is { } jaw) clip.Turn(jaw, (0f, Vector3.Zero), (2.6f, Vector3.Zero), (2.9f, new Vector3(r.JawOpen * 0.25f, 0, 0)), (3.2f, Vector3.Zero), (L, Vector3.Zero));
        foreach (var eye in r.Eyes) clip.Grow(eye, Blink(L, 1.8f, 3.5f));
        return clip;
    }

    /// <summary>Scale keys that shut an eye (squash it flat) for a moment at each of <paramref name="at"/>.</summary>
    public static (float, Vector3)[] Blink(float length, params float[] at)
    {
        var keys = new List<(float, Vector3)> { (0f, Vector3.One) };
        foreach (var t in at)
        {
            keys.Add((t, Vector3.One));
            keys.Add((t + 0.07f, new Vector3(1, 0.12f, 1)));
            keys.Add((t + 0.15f, Vector3.One));
        }
        keys.Add((length, Vector3.One));
        return [.. keys];
    }

    public static MotionClip Bite(Rig r)
    {
        const float L = 0.9f;
        var clip = new MotionClip("bite", L, ClipWrap.Once) { BlendOut = 0.25f };
        if (r.Jaw is { } jaw)
            clip.Turn(jaw, (0f, Vector3.Zero), (0.25f, new Vector3(r.JawOpen, 0, 0)), (0.4f, new Vector3(r.JawOpen * 1.1f, 0, 0)),
                (0.48f, Vector3.Zero), (0.56f, new Vector3(r.JawOpen * 0.25f, 0, 0)), (0.62f, Vector3.Zero), (L, Vector3.Zero));
        int n = Math.Max(1, r.Neck.Length);
        foreach (var part in r.Neck)
            clip.Turn(part, (0f, Vector3.Zero), (0.25f, new Vector3(-r.Lunge * 0.4f / n, 0, 0)), (0.48f, new Vector3(r.Lunge / n, 0, 0)), (0.65f, new Vector3(r.Lunge * 0.8f / n, 0, 0)), (L, Vector3.Zero));
        float headShare = r.Neck.Length == 0 ? 1f : 0.5f;
        clip.Turn(r.Head, (0f, Vector3.Zero), (0.25f, new Vector3(-r.Lunge * 0.5f * headShare, 0, 0)), (0.48f, new Vector3(r.Lunge * headShare, 0, 0)), (0.65f, new Vector3(r.Lunge * 0.6f * headShare, 0, 0)), (L, Vector3.Zero));
        return clip;
    }

    public static MotionClip Wakeup(Rig r)
    {
        const float L = 2f;
        var clip = new MotionClip("wakeup", L, ClipWrap.Once) { BlendOut = 0.35f };
        float Env(float t) => Envelope(t, 0f, 0.45f, 1.5f, 1.95f);
        int n = Math.Max(1, r.Neck.Length);
        foreach (var part in r.Neck)
            clip.Turn(part, t => new Vector3(-r.Raise * Env(t) / n, 0, 0), Keys);
        float headShare = r.Neck.Length == 0 ? 1f : 0.45f;
        clip.Turn(r.Head, t => new Vector3(-r.Raise * headShare * Env(t), 5f * MathF.Sin(t * 22f) * Env(t), 0), 41);
        if (r.Jaw is { } jaw) clip.Turn(jaw, t => new Vector3((r.JawOpen * 1.35f + 3f * MathF.Sin(t * 30f)) * Env(t), 0, 0), 41);
        clip.Turn(r.Body, t => new Vector3(-r.Rear * Env(t), 0, 0), Keys);
        clip.Shift(r.Body, t => new Vector3(0, r.Bob * 1.5f * Env(t), 0), Keys);
        for (int i = 0; i < r.Tail.Length; i++)
        {
            int k = i;
            clip.Turn(r.Tail[k], t => new Vector3(8f * Env(t) / r.Tail.Length, 6f * MathF.Sin(t * 9f - k) * Env(t) / r.Tail.Length, 0), Keys);
        }
        for (int i = 0; i < r.Arms.Length; i++)
            clip.Turn(r.Arms[i], t => new Vector3(-40f * Env(t), 0, (i == 0 ? 1 : -1) * 15f * Env(t)), Keys);
        foreach (var eye in r.Eyes) clip.Grow(eye, t => new Vector3(1 + 0.15f * Env(t), 1 + 0.15f * Env(t), 1 + 0.15f * Env(t)), Keys);
        return clip;
    }

    /// <summary>The four shared clips.</summary>
    public static List<MotionClip> Standard(Rig r) => [Walk(r), Idle(r), Bite(r), Wakeup(r)];
}
