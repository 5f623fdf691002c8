using Raylib_cs;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Sound through Raylib's audio device, opened with the window. Each one-shot plays on an alias of its clip, so the
/// same sound can overlap itself. A machine without an audio device plays nothing and says so once.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    readonly string _assetsRoot;
    readonly ILog _log;
    readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    readonly List<Sound> _aliases = new();
    readonly bool _ready;

    public RaylibAudio(string assetsRoot, ILog log)
    {
        _assetsRoot = assetsRoot;
        _log = log;
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) log.Info("no audio device: the app plays no sound");
    }

    public void PlayOneShot(AssetRef clip, float volume = 1f)
    {
        if (!_ready || Load(clip) is not { } sound) return;
        _aliases.RemoveAll(a =>
        {
            if (Raylib.IsSoundPlaying(a)) return false;
            Raylib.UnloadSoundAlias(a);
            return true;
        });
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        _aliases.Add(alias);
    }

    public float Length(AssetRef clip) =>
        _ready && Load(clip) is { } s && s.Stream.SampleRate > 0 ? s.FrameCount / (float)s.Stream.SampleRate : 0f;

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
        foreach (var a in _aliases) Raylib.UnloadSoundAlias(a);
        foreach (var s in _clips.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        if (_ready) Raylib.CloseAudioDevice();
    }
}
