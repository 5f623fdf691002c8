using Terralume.Platform.Maths;

namespace Terralume.Platform.Animation;

/// <summary>
/// One clip as a <see cref="ClipPlayer"/> plays it: where it is, how fast, on which layer and with what weight.
/// Settings stay with the state across plays, so a clip set to loop keeps looping the next time it starts.
/// </summary>
public sealed class ClipState
{
    float _weight;

    internal ClipState(MotionClip clip)
    {
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public MotionClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    public ClipWrap Wrap { get; set; }
    /// <summary>Playback rate: 1 is as keyed, 2 twice as fast, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Higher layers take their weight first on the parts they move; lower layers get what is left.</summary>
    public int Layer { get; set; }

    /// <summary>Seconds into the clip. It grows without bound for looping clips; <see cref="Wrap"/> folds it when sampled.</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Time / Length;
        set => Time = value * Length;
    }

    /// <summary>Blend weight, 0 to 1. Setting it ends any fade in progress.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            _weight = Scalar.Clamp01(value);
            FadeRate = 0;
            TargetWeight = _weight;
        }
    }

    /// <summary>
    /// The weight the pose is mixed with: <see cref="Weight"/>, eased to nothing over the clip's
    /// <see cref="MotionClip.BlendOut"/> as a once clip nears its end.
    /// </summary>
    public float EffectiveWeight
    {
        get
        {
            if (Wrap != ClipWrap.Once || Clip.BlendOut <= 0) return _weight;
            float left = Speed >= 0 ? Length - Time : Time;
            return _weight * Scalar.Clamp01(left / Clip.BlendOut);
        }
    }

    /// <summary>Playing, fading in or fading out: the state advances and counts toward the pose.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>The time within the clip that is sampled now, after wrapping.</summary>
    public float SampleTime => Fold(Time);

    /// <summary>Where <paramref name="time"/> falls within the clip under this state's wrap.</summary>
    public float Fold(float time) => Wrap switch
    {
        ClipWrap.Loop => Scalar.Repeat(time, Length),
        ClipWrap.PingPong => Scalar.PingPong(time, Length),
        _ => Scalar.Clamp(time, 0, Length),
    };

    /// <summary>A clip playing forward has reached its end, or one playing backward its beginning.</summary>
    public bool AtEnd => Speed >= 0 ? Time >= Length : Time <= 0;

    internal float TargetWeight { get; private set; }
    internal float FadeRate { get; private set; }
    internal bool StopWhenFaded { get; private set; }

    /// <summary>Moves the weight toward <paramref name="target"/> at a full swing per <paramref name="seconds"/>.</summary>
    internal void FadeTowards(float target, float seconds, bool stopWhenFaded)
    {
        StopWhenFaded = stopWhenFaded;
        if (seconds <= 0)
        {
            _weight = target;
            TargetWeight = target;
            FadeRate = 0;
            return;
        }
        // A rate, not a deadline: asking again every frame keeps the same pace instead of starting the fade over.
        TargetWeight = target;
        FadeRate = 1f / seconds;
    }

    internal void Start()
    {
        IsPlaying = true;
        Time = Speed < 0 ? Length : 0;
        StopWhenFaded = false;
    }

    internal void Halt()
    {
        IsPlaying = false;
        Time = 0;
        Weight = 0;
        StopWhenFaded = false;
    }

    /// <summary>One step of playing: time, wrap and fade. Returns false when the state has stopped by itself.</summary>
    internal bool Advance(float dt)
    {
        Time += dt * Speed;
        if (Wrap == ClipWrap.Clamp) Time = Scalar.Clamp(Time, 0, Length);
        if (FadeRate > 0)
        {
            _weight = Scalar.MoveTowards(_weight, TargetWeight, FadeRate * dt);
            if (_weight == TargetWeight) FadeRate = 0;
        }
        if (StopWhenFaded && _weight <= 0) { Halt(); return false; }
        if (Wrap == ClipWrap.Once && AtEnd) { Halt(); return false; }
        return true;
    }

    public override string ToString() => $"{Name} (t {Time:0.###}, w {Weight:0.###}{(IsPlaying ? ", playing" : "")})";
}
