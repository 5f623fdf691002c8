using System.Numerics;
using Terralume.Platform.Animation;

namespace Terralume.Creatures.Bestiary;

/// <summary>One leg as the gait moves it: thigh and shin part names, where in the step cycle it is (radians), how far it swings.</summary>
internal sealed record Limb(string Upper, string Lower, float Phase, float Swing, float Knee);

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
    /// <summary>Hip height, for the ground speed of a stride.</summary>
    public float LegLength = 0.03f;
    /// <summary>
    /// How high the body rises and falls in a step, metres. It peaks mid-stance, so it must stay below what each leg's
    /// swing lifts its foot at the ends of the stance (length × (1 − cos swing)); a bigger bob lifts the standing
    /// foot off the page mid-stance and it touches down, and leaves a print, twice a step.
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

    public static MotionClip Walk(Rig r)
    {
        var clip = new MotionClip("walk", r.Cycle, ClipWrap.Loop);
        float w = 2 * MathF.PI / r.Cycle;
        foreach (var leg in r.Legs)
        {
            clip.Turn(leg.Upper, t => new Vector3(leg.Swing * MathF.Sin(w * t + leg.Phase), 0, 0), Keys);
            // The knee folds while the foot travels forward, lifting it clear of the ground.
            clip.Turn(leg.Lower, t => new Vector3(leg.Knee * MathF.Max(0, -MathF.Cos(w * t + leg.Phase)), 0, 0), Keys);
        }
        clip.Shift(r.Body, t => new Vector3(0, r.Bob * (0.5f + 0.5f * MathF.Cos(2 * w * t)), 0), Keys);
        clip.Turn(r.Body, t => new Vector3(0, 0, r.BodyRoll * MathF.Sin(w * t)), Keys);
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
