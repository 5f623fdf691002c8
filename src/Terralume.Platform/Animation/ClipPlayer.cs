using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Animation;

/// <summary>
/// Plays named <see cref="MotionClip"/>s on the parts below its object, blending them by layer and weight.
/// Each frame its step advances every playing state by the frame's game time and poses the parts (see
/// <see cref="PoseMixer"/> for how weights combine). Parts no clip moves are left alone, so other code may move them.
/// A clip name the player does not have is logged once and otherwise ignored by the play calls.
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>Scene: the clip that <see cref="Play()"/> and <see cref="DefaultState"/> mean; empty means the first clip added.</summary>
    public string defaultClip = "";
    /// <summary>Scene: the default clip starts by itself at the first frame, unless something is already playing.</summary>
    public bool playAtStart = true;

    readonly List<ClipState> _states = new();
    readonly Dictionary<string, ClipState> _byName = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    PoseMixer? _mixer;

    PoseMixer Mixer => _mixer ??= new PoseMixer(Object, line => Log.Error(line));

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>Adds a clip (replacing one of the same name, which stops) and returns its state.</summary>
    public ClipState Add(MotionClip clip)
    {
        if (_byName.TryGetValue(clip.Name, out var old))
        {
            old.Halt();
            _states.Remove(old);
            _mixer?.Forget(old);
        }
        var state = new ClipState(clip);
        _states.Add(state);
        _byName[clip.Name] = state;
        return state;
    }

    public bool Has(string name) => _byName.ContainsKey(name);

    /// <summary>The state of a clip; a name that is not here is an error.</summary>
    public ClipState State(string name) =>
        _byName.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"'{Object.Name}' has no clip '{name}'");

    public ClipState? TryGetState(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The clip named by <see cref="defaultClip"/>, or the first one added.</summary>
    public ClipState? DefaultState => defaultClip.Length > 0 ? TryGetState(defaultClip) : _states.FirstOrDefault();

    /// <summary>Length in seconds of a clip (0 for a name that is not here).</summary>
    public float ClipLength(string name) => TryGetState(name)?.Length ?? 0f;

    public bool IsPlaying(string name) => TryGetState(name)?.IsPlaying ?? false;

    public bool IsAnyPlaying => _states.Any(s => s.IsPlaying);

    /// <summary>Plays the default clip (see <see cref="Play(string)"/>).</summary>
    public void Play()
    {
        if (DefaultState is { } s) Play(s.Name);
    }

    /// <summary>
    /// Starts a clip from its beginning at full weight — even one already playing — and stops the others of its layer at once.
    /// </summary>
    public void Play(string name)
    {
        if (Find(name) is not { } state) return;
        foreach (var other in _states)
            if (other != state && other.Layer == state.Layer && other.IsPlaying) other.Halt();
        state.Start();
        state.Weight = 1;
    }

    /// <summary>
    /// Fades a clip in to full weight over <paramref name="seconds"/> and the other clips of its layer out, stopping
    /// each once it is out. A clip that is already playing — at full weight, fading in or fading out — keeps its time
    /// and carries on, so asking every frame for the clip that plays changes nothing. Zero seconds switches at once.
    /// </summary>
    public void FadeTo(string name, float seconds)
    {
        if (Find(name) is not { } state) return;
        if (!state.IsPlaying)
        {
            state.Start();
            state.Weight = 0;
        }
        state.FadeTowards(1, seconds, stopWhenFaded: false);
        foreach (var other in _states)
        {
            if (other == state || other.Layer != state.Layer || !other.IsPlaying) continue;
            other.FadeTowards(0, seconds, stopWhenFaded: true);
            if (other.Weight <= 0) other.Halt();
        }
    }

    /// <summary>Stops one clip at once; the parts it moved go back to their rest pose (or to what lower layers say).</summary>
    public void Stop(string name)
    {
        if (Find(name) is { } state) state.Halt();
    }

    /// <summary>Stops every clip.</summary>
    public void Stop()
    {
        foreach (var s in _states) s.Halt();
    }

    /// <summary>The part a track name means: a slash path from this object, or else the first descendant of that name.</summary>
    public Transform? FindPart(string name) => PoseMixer.FindPart(Transform, name);

    /// <summary>Advances every playing clip by <paramref name="seconds"/> and poses the parts. The step calls it with the frame time.</summary>
    public void Advance(float seconds)
    {
        foreach (var s in _states)
            if (s.IsPlaying) s.Advance(seconds);
        Mixer.Apply(_states);
    }

    /// <summary>
    /// Poses the parts as one clip alone would at <paramref name="time"/> (its wrap applied), without touching any
    /// state: for previews and stills. The next <see cref="Advance"/> poses from the states again.
    /// </summary>
    public void Pose(string name, float time)
    {
        if (Find(name) is not { } state) return;
        Mixer.ApplySingle(state, time);
    }

    protected override void OnFirstFrame()
    {
        if (playAtStart && !IsAnyPlaying) Play();
    }

    protected override void OnStep() => Advance(Time.Delta);

    ClipState? Find(string name)
    {
        if (_byName.TryGetValue(name, out var s)) return s;
        if (_reportedMissing.Add(name)) Log.Error($"'{Object.Name}' has no clip '{name}' to play");
        return null;
    }
}
