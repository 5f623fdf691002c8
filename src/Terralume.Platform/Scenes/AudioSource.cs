/*
 * Plays its clip or a given sound through the runtime's audio service at the component's current
 * volume.
 */
namespace Terralume.Platform.Scenes;

/// <summary>Plays sounds from its object.</summary>
public sealed class AudioSource : Component
{
    public AssetRef clip;
    public float volume = 1f;

    public void PlayOneShot(AssetRef sound) => Runtime.Services.Audio.PlayOneShot(sound, volume);
    public void Play() { if (!clip.IsEmpty) PlayOneShot(clip); }
}
