using Microsoft.Extensions.Logging;
using Raylib_cs;
using Terralume.Platform.Audio;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Sound through Raylib's audio device, opened on a worker thread as the window opens: probing for a device can
/// take a good part of a second on a machine without one. Until it is open the app is silent; looping voices
/// started meanwhile begin once it is. Every voice and one-shot plays on its own alias of
/// its clip, so the same sound can overlap itself; a looping voice is started again in the frame after it ends.
/// A machine without an audio device plays nothing, says so once, and still hands out voices and clip lengths, so
/// everything above it runs the same.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    readonly string _assetsRoot;
    readonly ILogger _log;
    readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    readonly List<Sound> _oneShots = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly Task<bool> _opening;
    int _nextVoice;

    sealed record Voice(Sound? Alias, bool Loop, AssetRef Clip, float Volume);

    public RaylibAudio(string assetsRoot, ILogger log)
    {
        _assetsRoot = assetsRoot;
        _log = log;
        _opening = Task.Run(() =>
        {
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            if (!ready) log.Info("no audio device: sound is off");
            return ready;
        });
    }

    /// <summary>Whether the device is open; false while it is still being opened.</summary>
    public bool DeviceReady => Ready;

    bool _ready, _settled;

    /// <summary>
    /// Whether the device is open, noted on the main thread the first time it is: loops started while it was
    /// opening begin then; single sounds from then are past.
    /// </summary>
    bool Ready
    {
        get
        {
            if (_settled || !_opening.IsCompleted) return _ready;
            _settled = true;
            _ready = _opening.IsCompletedSuccessfully && _opening.Result;
            if (_ready)
                foreach (var (id, v) in _voices.ToArray())
                    if (v.Loop && v.Alias is null && Load(v.Clip) is { } sound) _voices[id] = v with { Alias = Start(sound, v.Volume) };
            return _ready;
        }
    }

    public void PlayOneShot(AssetRef clip, float volume = 1f)
    {
        if (!Ready || Load(clip) is not { } sound) return;
        _oneShots.RemoveAll(a =>
        {
            if (Raylib.IsSoundPlaying(a)) return false;
            Raylib.UnloadSoundAlias(a);
            return true;
        });
        _oneShots.Add(Start(sound, volume));
    }

    /// <summary>From the file's header, so the length does not depend on the device; the decoded sound as a fallback.</summary>
    public float Length(AssetRef clip)
    {
        if (clip.IsEmpty || !AssetRef.IsSafe(clip.Path)) return 0f;
        if (_lengths.TryGetValue(clip.Path, out var known)) return known;
        float length = WavHeader.LengthOf(Path.Combine(_assetsRoot, clip.Path));
        if (length <= 0f && Ready && Load(clip) is { } s && s.Stream.SampleRate > 0) length = s.FrameCount / (float)s.Stream.SampleRate;
        _lengths[clip.Path] = length;
        return length;
    }

    public int Play(AssetRef clip, bool loop, float volume = 1f)
    {
        if (clip.IsEmpty || !AssetRef.IsSafe(clip.Path)) return 0;
        Sound? alias = null;
        if (Ready)
        {
            if (Load(clip) is not { } sound) return 0;
            alias = Start(sound, volume);
        }
        int id = ++_nextVoice;
        _voices[id] = new Voice(alias, loop, clip, volume);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v) || v.Alias is not { } alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
    }

    public void StopAll()
    {
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var a in _oneShots) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        _oneShots.Clear();
    }

    /// <summary>Restarts looping voices that reached their end; a finished single voice keeps its id until stopped,
    /// but its alias is let go.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (id, v) in _voices.ToArray())
        {
            if (v.Alias is not { } alias || Raylib.IsSoundPlaying(alias)) continue;
            if (v.Loop) Raylib.PlaySound(alias);
            else
            {
                Raylib.UnloadSoundAlias(alias);
                _voices[id] = v with { Alias = null };
            }
        }
    }

    static Sound Start(Sound sound, float volume)
    {
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        return alias;
    }

    Sound? Load(AssetRef clip)
    {
        if (clip.IsEmpty || !AssetRef.IsSafe(clip.Path)) return null;
        if (_clips.TryGetValue(clip.Path, out var known)) return known;
        Sound? sound = null;
        var file = Path.Combine(_assetsRoot, clip.Path);
        if (File.Exists(file))
        {
            var s = Raylib.LoadSound(file);
            if (s.FrameCount > 0) sound = s;
        }
        if (sound is null) _log.Error($"sound '{clip.Path}' could not be loaded");
        _clips[clip.Path] = sound;
        return sound;
    }

    public void Dispose()
    {
        StopAll();
        foreach (var s in _clips.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        // A device still opening is waited for, so it is not left open behind the closed window.
        ((IAsyncResult)_opening).AsyncWaitHandle.WaitOne();
        if (_opening.IsCompletedSuccessfully && _opening.Result) Raylib.CloseAudioDevice();
    }
}
