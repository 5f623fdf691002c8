using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>The runtime's sound: silent until the window opens its audio device, and silent again after.</summary>
public sealed class HostAudio : IAudio
{
    public IAudio Backend { get; set; } = new SilentAudio();
    public void PlayOneShot(AssetRef clip, float volume = 1f) => Backend.PlayOneShot(clip, volume);
    public float Length(AssetRef clip) => Backend.Length(clip);
}
