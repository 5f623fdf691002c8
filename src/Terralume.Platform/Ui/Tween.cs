using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

public enum TweenCurve { Linear, EaseInOut }

/// <summary>Once ends a play; Loop starts again from the beginning; PingPong turns round at each end. Looping plays never finish.</summary>
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// Moves a value between <c>from</c> (factor 0) and <c>to</c> (factor 1). <see cref="PlayForward"/> runs the factor up to 1,
/// <see cref="PlayReverse"/> down to 0, each from wherever the factor is now, after <see cref="delay"/> seconds.
/// A play writes the value at once and then in every late pass of <see cref="UiSystem"/>, starting with the next frame's,
/// so a one-second play at 60 frames a second ends in the 60th frame after the one that started it.
/// When a play ends, <see cref="Finished"/> is raised and <see cref="onFinishedOperation"/> is sent to <see cref="onFinished"/>
/// (the fader, played in reverse, tells the leaving component to go on this way).
/// The tween writes its value only while it plays; in between, the target is left as it is.
/// </summary>
public abstract class Tween : Component
{
    const float Done = 1e-5f;

    public float duration = 1f;
    public float delay;
    public TweenCurve curve = TweenCurve.Linear;
    /// <summary>A looping tween plays while it is enabled and pauses while it is not (a pulse, a bob).</summary>
    public TweenStyle style = TweenStyle.Once;
    /// <summary>The factor the tween begins with; 1 for something that starts at its <c>to</c> value and is first played in reverse.</summary>
    public float startFactor;
    public bool playOnStart;
    /// <summary>False (the default) runs on unscaled time, so menus still animate while the game is paused.</summary>
    public bool useScaledTime;
    public SceneObject? onFinished;
    public string onFinishedOperation = "";

    float _factor;
    float _delayLeft;
    long _playFrame = -1;

    public event Action<Tween>? Finished;

    public float Factor => _factor;
    public bool IsPlaying { get; private set; }
    /// <summary>Direction of the current or last play.</summary>
    public bool PlayingForward { get; private set; } = true;

    protected override void OnCreated() => _factor = Math.Clamp(startFactor, 0f, 1f);

    protected override void OnFirstFrame()
    {
        if (playOnStart) PlayForward();
    }

    public void PlayForward() => Play(forward: true);
    public void PlayReverse() => Play(forward: false);

    /// <summary>Stops where it is, without the end-of-play notification.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to a factor and writes the value; a running play goes on from there.</summary>
    public void SetFactor(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Apply(Ease(_factor));
    }

    void Play(bool forward)
    {
        PlayingForward = forward;
        IsPlaying = true;
        _delayLeft = Math.Max(0, delay);
        _playFrame = Runtime.Time.Frame;
        Apply(Ease(_factor));
    }

    /// <summary>One late-pass step of play.</summary>
    internal void Advance()
    {
        if (!IsPlaying || Runtime.Time.Frame == _playFrame) return;
        float dt = useScaledTime ? Runtime.Time.Delta : Runtime.Time.UnscaledDelta;
        if (_delayLeft > 0)
        {
            float used = Math.Min(_delayLeft, dt);
            _delayLeft -= used;
            dt -= used;
            if (_delayLeft > Done) return;
            _delayLeft = 0;
        }
        float step = duration > 0 ? dt / duration : 1f;
        _factor = Math.Clamp(_factor + (PlayingForward ? step : -step), 0f, 1f);
        bool ended = PlayingForward ? _factor >= 1f - Done : _factor <= Done;
        if (ended) _factor = PlayingForward ? 1f : 0f;
        if (ended && style == TweenStyle.Loop) { _factor = PlayingForward ? 0f : 1f; ended = false; }
        else if (ended && style == TweenStyle.PingPong) { PlayingForward = !PlayingForward; ended = false; }
        Apply(Ease(_factor));
        if (!ended) return;
        IsPlaying = false;
        Runtime.RaiseGuarded(this, Finished, this, "tween finished");
        MessageTargets.Send(onFinished, onFinishedOperation);
    }

    float Ease(float t) => curve == TweenCurve.EaseInOut ? (1f - MathF.Cos(MathF.PI * t)) / 2f : t;

    /// <summary>Writes the value for an eased factor (0 = from, 1 = to; ease curves may be anywhere between).</summary>
    protected abstract void Apply(float t);
}
