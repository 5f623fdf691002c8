using Terralume.Platform.Audio;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Services;

/// <summary>
/// Sound output. A voice is one clip playing, named by the id <see cref="Play"/> returns, so it can be stopped.
/// Headless runs and tests use <see cref="SilentAudio"/>, which plays nothing and records what was asked.
/// </summary>
public interface IAudio
{
    /// <summary>Plays a clip once, overlapping whatever is playing.</summary>
    void PlayOneShot(AssetRef clip, float volume = 1f);
    /// <summary>The clip's length in seconds, 0 when unknown.</summary>
    float Length(AssetRef clip);
    /// <summary>Starts a voice; returns its id (never 0), or 0 when the clip cannot be played.</summary>
    int Play(AssetRef clip, bool loop, float volume = 1f);
    /// <summary>Stops a voice; an id that has ended or was never given is ignored.</summary>
    void Stop(int voice);
    /// <summary>Stops every voice and one-shot.</summary>
    void StopAll();
}

/// <summary>
/// No sound at all. Clip lengths come from the WAV files' headers under <see cref="AssetsRoot"/> (or from
/// <see cref="SetLength"/>), so code timed by a clip's length runs the same as with a sound device.
/// </summary>
public sealed class SilentAudio : IAudio
{
    readonly List<AssetRef> _played = new();
    readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    readonly HashSet<int> _voices = new();
    int _nextVoice;

    public SilentAudio(string? assetsRoot = null) => AssetsRoot = assetsRoot;

    /// <summary>The assets folder the clips are read from; null knows only the lengths given by <see cref="SetLength"/>.</summary>
    public string? AssetsRoot { get; set; }
    /// <summary>Every clip asked for, one-shots and voices, in order.</summary>
    public IReadOnlyList<AssetRef> Played => _played;
    /// <summary>The voices started and not stopped (a silent voice never ends by itself).</summary>
    public IReadOnlyCollection<int> Voices => _voices;

    /// <summary>Gives a clip a length without a file, for tests.</summary>
    public void SetLength(AssetRef clip, float seconds) => _lengths[clip.Path] = seconds;

    public void PlayOneShot(AssetRef clip, float volume = 1f) => _played.Add(clip);

    public float Length(AssetRef clip)
    {
        if (clip.IsEmpty) return 0f;
        if (_lengths.TryGetValue(clip.Path, out var known)) return known;
        float length = AssetsRoot is not null && AssetRef.IsSafe(clip.Path) ? WavHeader.LengthOf(Path.Combine(AssetsRoot, clip.Path)) : 0f;
        _lengths[clip.Path] = length;
        return length;
    }

    public int Play(AssetRef clip, bool loop, float volume = 1f)
    {
        if (clip.IsEmpty) return 0;
        _played.Add(clip);
        int id = ++_nextVoice;
        _voices.Add(id);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void StopAll() => _voices.Clear();
}
