/*
 * Plays clips from a small scene on simulated frames and checks how long they sound, when their
 * voices are released and how clip lengths are found. Host writes two WAV files into a temporary
 * folder, points the audio root at it and starts the scene; Sources then hands back the two
 * components on Dino. xUnit makes a new instance of the class for each test, so the folder is
 * created afresh and Dispose deletes it afterwards.
 */
using Terralume.Platform.Audio;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly string _assets = Directory.CreateTempSubdirectory("terralume-audio-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    const string Scene = """
        {"objects": [{"name": "Dino", "components": [
          {"type": "AudioSource", "fields": {"clip": "sounds/roar.wav", "volume": 0.5}},
          {"type": "AudioSource", "fields": {"clip": "sounds/idle.wav", "loop": true, "playOnStart": true}}]}]}
        """;

    TestHost Host()
    {
        // WriteAllBytes does not create missing folders, so this has to come first.
        Directory.CreateDirectory(Path.Combine(_assets, "sounds"));
        File.WriteAllBytes(Path.Combine(_assets, "sounds/roar.wav"), Wav.Mono16(44100, 0.5f));
        File.WriteAllBytes(Path.Combine(_assets, "sounds/idle.wav"), Wav.Mono16(22050, 0.25f));
        var host = new TestHost().Scene("s", Scene);
        // Must precede Start, because the idle source begins to play as the scene starts.
        host.Audio.AssetsRoot = _assets;
        host.Start("s");
        return host;
    }

    static (AudioSource Roar, AudioSource Idle) Sources(TestHost h)
    {
        // The order follows the component list in the scene JSON: roar is first and idle second,
        // so swapping them there would swap the pair.
        var all = h.Object("Dino").Components.OfType<AudioSource>().ToArray();
        return (all[0], all[1]);
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_the_game_clock_without_a_device()
    {
        var host = Host();
        var (roar, _) = Sources(host);
        Assert.Equal(0.5f, roar.ClipLength, 3);
        Assert.False(roar.isPlaying);

        roar.Play();
        host.Frames(28);   // 0.47 s
        Assert.True(roar.isPlaying);
        host.Frames(3);    // 0.52 s
        Assert.False(roar.isPlaying);

        // Playing again starts over, and Stop ends it at once and lets its voice go.
        roar.Play();
        // The two runs of 20 frames make 0.67 s, longer than the 0.5 s clip. Still playing
        // afterwards therefore proves that the second Play began again from zero, leaving 0.33 s
        // played.
        host.Frames(20);
        roar.Play();
        host.Frames(20);
        Assert.True(roar.isPlaying);
        roar.Stop();
        Assert.False(roar.isPlaying);
        Assert.Single(host.Audio.Voices);   // only the looping idle call is left
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_an_object_going_away_releases_its_voices()
    {
        var host = Host();
        var (roar, idle) = Sources(host);
        Assert.True(idle.isPlaying);   // started by the scene
        // Two seconds, about eight lengths of the quarter-second clip.
        host.Frames(120);
        Assert.True(idle.isPlaying);

        roar.PlayOneShot(new AssetRef("sounds/roar.wav"));
        Assert.True(roar.isPlayingOneShot);
        Assert.False(roar.isPlaying);    // a one-shot is not the source's own clip
        // One voice is the idle loop and the other the one-shot.
        Assert.Equal(2, host.Audio.Voices.Count);

        host.Runtime.Destroy(host.Object("Dino"));
        // Destroy takes effect at the end of a frame, so the voices are released once this frame
        // has run.
        host.Frame();
        Assert.Empty(host.Audio.Voices);
    }

    [Fact]
    public void Lengths_come_from_the_catalogue_assets_when_the_output_knows_none_and_are_zero_for_what_is_not_a_wav()
    {
        File.WriteAllBytes(Path.Combine(_assets, "long.wav"), Wav.Mono16(44100, 1.5f));
        File.WriteAllText(Path.Combine(_assets, "notes.wav"), "not a sound");
        var catalog = new SceneCatalog(_assets);
        // This host is given no AssetsRoot, so the length has to come from the catalogue's folder.
        var rt = new Runtime(new TestHost().Runtime.Services, catalog, ComponentTypes.FromAssemblies());
        Assert.Equal(1.5f, AudioSource.LengthOf(rt, new AssetRef("long.wav")), 3);
        Assert.Equal(0f, AudioSource.LengthOf(rt, new AssetRef("notes.wav")));
        Assert.Equal(0f, AudioSource.LengthOf(rt, new AssetRef("missing.wav")));
        Assert.Equal(0f, AudioSource.LengthOf(rt, default));
    }
}
