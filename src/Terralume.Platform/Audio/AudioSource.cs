using System.Collections.Concurrent;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Audio;

/// <summary>
/// Plays clips from its object through the runtime's sound output. Whether it is playing is worked out from the clip's
/// length on the game clock, so timing is the same with or without a sound device. <see cref="isPlaying"/> is about
/// the source's own <see cref="clip"/>; one-shots overlap it and each other and are not counted, but
/// <see cref="Stop"/> ends them too. Disabling or destroying the object stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    public AssetRef clip;
    public float volume = 1f;
    public bool loop;
    /// <summary>Plays <see cref="clip"/> each time the source is enabled, the first time included.</summary>
    public bool playOnStart;

    static readonly ConcurrentDictionary<string, float> FileLengths = new(StringComparer.Ordinal);

    int _voice;
    double _endsAt;
    readonly List<(int Voice, double EndsAt)> _oneShots = new();

    /// <summary>Seconds of <see cref="clip"/>, from the WAV file's header.</summary>
    public float ClipLength => LengthOf(Runtime, clip);

    /// <summary>The source's own clip is playing: looping, or started less than its length ago.</summary>
    public bool isPlaying => _voice != 0 && (loop || Now < _endsAt);

    /// <summary>A one-shot started from this source is still sounding.</summary>
    public bool isPlayingOneShot => _oneShots.Any(o => Now < o.EndsAt);

    double Now => Time.SinceStart;

    /// <summary>Plays <see cref="clip"/> from its start, ending what the source's own clip was playing.</summary>
    public void Play()
    {
        StopVoice();
        if (clip.IsEmpty) return;
        _voice = Runtime.Services.Audio.Play(clip, loop, volume);
        _endsAt = Now + ClipLength;
    }

    /// <summary>Stops the source's clip and its one-shots.</summary>
    public void Stop()
    {
        StopVoice();
        foreach (var (v, _) in _oneShots) Runtime.Services.Audio.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever the source plays, at <paramref name="volume"/> times the source's volume.</summary>
    public void PlayOneShot(AssetRef clip, float volume = 1f)
    {
        if (clip.IsEmpty) return;
        _oneShots.RemoveAll(o =>
        {
            if (Now < o.EndsAt) return false;
            Runtime.Services.Audio.Stop(o.Voice);
            return true;
        });
        int v = Runtime.Services.Audio.Play(clip, loop: false, volume * this.volume);
        if (v != 0) _oneShots.Add((v, Now + LengthOf(Runtime, clip)));
    }

    /// <summary>
    /// Seconds of a clip: what the sound output says, else the WAV header under the scene catalogue's assets folder;
    /// 0 for an empty reference or a file that cannot be read.
    /// </summary>
    public static float LengthOf(Runtime runtime, AssetRef clip)
    {
        if (clip.IsEmpty) return 0f;
        float length = runtime.Services.Audio.Length(clip);
        if (length > 0 || runtime.Catalog.AssetsRoot is not { } root || !AssetRef.IsSafe(clip.Path)) return length;
        return FileLengths.GetOrAdd(Path.Combine(root, clip.Path), WavHeader.LengthOf);
    }

    protected override void OnEnabled()
    {
        if (playOnStart) Play();
    }

    protected override void OnDisabled() => Stop();
    protected override void OnDestroyed() => Stop();

    void StopVoice()
    {
        if (_voice != 0) Runtime.Services.Audio.Stop(_voice);
        _voice = 0;
    }
}
