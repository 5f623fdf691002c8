using Terralume.Platform.Scenes;

namespace Terralume.Platform.Services;

/// <summary>Sound output. Headless runs and tests use <see cref="SilentAudio"/>, which only records what was asked.</summary>
public interface IAudio
{
    /// <summary>Plays a clip once, overlapping whatever is playing.</summary>
    void PlayOneShot(AssetRef clip, float volume = 1f);
    /// <summary>The clip's length in seconds, 0 when unknown.</summary>
    float Length(AssetRef clip);
}

public sealed class SilentAudio : IAudio
{
    readonly List<AssetRef> _played = new();
    public IReadOnlyList<AssetRef> Played => _played;
    public void PlayOneShot(AssetRef clip, float volume = 1f) => _played.Add(clip);
    public float Length(AssetRef clip) => 0f;
}
