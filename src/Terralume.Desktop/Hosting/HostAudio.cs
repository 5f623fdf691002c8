using Terralume.Platform;
using Terralume.Platform.Scenes;
using Terralume.Desktop.Rendering;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// The runtime's sound: silent until the window opens its audio device, and silent again after. While silent, clip
/// lengths still come from the files under <see cref="AssetsRoot"/>, so timing does not depend on a device.
/// </summary>
public sealed class HostAudio : IAudio, IFrameSystem
{
    IAudio? _backend;

    /// <summary>The assets folder the silent backend reads clip lengths from.</summary>
    public string? AssetsRoot { get; set; }

    public IAudio Backend
    {
        get => _backend ??= new SilentAudio(AssetsRoot);
        set
        {
            _backend?.StopAll();
            if (value is SilentAudio { AssetsRoot: null } silent) silent.AssetsRoot = AssetsRoot;
            _backend = value;
        }
    }

    public void PlayOneShot(AssetRef clip, float volume = 1f) => Backend.PlayOneShot(clip, volume);
    public float Length(AssetRef clip) => Backend.Length(clip);
    public int Play(AssetRef clip, bool loop, float volume = 1f) => Backend.Play(clip, loop, volume);
    public void Stop(int voice) => Backend.Stop(voice);
    public void StopAll() => Backend.StopAll();

    /// <summary>Once a frame: the device restarts looping voices and lets go of finished ones.</summary>
    public void LatePass() => (Backend as RaylibAudio)?.Update();
}
