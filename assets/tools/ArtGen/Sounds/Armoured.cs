/*
 * Builds the idle and roar calls of three species as sample buffers, which the catalogue in Sounds
 * runs through method references. Grunt and Moo only describe a Voice; the public methods place
 * voices and snorts in a Take at start times in seconds, and Finish turns that into the returned
 * buffer. Every call creates its own Noise and voices from fixed seeds, so the methods share no
 * state and can run in parallel with repeatable output.
 */
using Terralume.ArtGen.Synth;
using static Terralume.ArtGen.Synth.VocalTract;

namespace Terralume.ArtGen.Calls;

/// <summary>
/// The stocky plant eaters: Triceratops and Ankylosaurus grunt, snort through big nostrils and bellow
/// like cattle (Ankylosaurus lower and gruffer); Stegosaurus lows, a moo that opens from a hum.
/// </summary>
static class Armoured
{
    /// <summary>
    /// Pitch sags from 8% above the given value to 14% below it, so 100 glides from 108 to 86. The
    /// 0.025 s attack is absolute while the next loudness point scales with len; Curve sorts its
    /// points by time, so below about 0.056 s the two would swap and bend the shape. The shortest
    /// grunt here, 0.14 s, puts that point at 0.063 s.
    /// </summary>
    static Voice Grunt(double len, double pitch, double tract, double growl, ulong seed) => new()
    {
        Seconds = len, Seed = seed,
        Pitch = new((0, pitch * 1.08), (len, pitch * 0.86)),
        Loudness = new((0, 0), (0.025, 1), (len * 0.45, 0.7), (len, 0)),
        Tilt = 1.35, Brighten = 0.4, Tract = tract, Chest = 0.45, Breath = 0.12, Growl = growl, GrowlHz = 28, Sub = 0.25,
        Mouth = [(0, Vowel.M), (0.03, Vowel.O), (len, Vowel.U)],
    };

    public static double[] TriceratopsIdle()
    {
        var rng = new Noise(41);
        return new Take(1.8)
            .Add(0.02, Breaths.Snort(rng, 0.22, 850), 0.7)
            .Add(0.34, Grunt(0.17, 108, 0.75, 0.3, 42))
            .Add(0.62, Grunt(0.2, 100, 0.75, 0.3, 43))
            .Add(0.95, Grunt(0.14, 104, 0.75, 0.25, 44), 0.7)
            .Finish(room: 0.14, size: 1.2, drive: 0);
    }

    public static double[] TriceratopsRoar()
    {
        var rng = new Noise(45);
        // The snort runs until 0.22 s, so it overlaps the first 0.02 s of the voice, which is
        // still swelling from silence. Loudness, Pitch and Mouth all end at 1.75, matching
        // Seconds; change them together.
        return new Take(2.2).Add(0.02, Breaths.Snort(rng, 0.2, 800), 0.6).Add(0.2, new Voice
        {
            Seconds = 1.75, Seed = 46,
            Pitch = new((0, 96), (0.3, 140), (0.95, 150), (1.5, 104), (1.75, 92)),
            Loudness = new((0, 0), (0.12, 0.85), (0.5, 1), (1.2, 0.9), (1.75, 0)),
            Tilt = 1.35, Brighten = 0.6, Tract = 0.75, Chest = 0.4, Breath = 0.2, Growl = 0.3, GrowlHz = 26, Sub = 0.25,
            Mouth = [(0, Vowel.O), (0.35, Vowel.A), (1.2, Vowel.O), (1.75, Vowel.U)],
        }).Finish(room: 0.18, size: 1.4, drive: 6);
    }

    public static double[] AnkylosaurusIdle()
    {
        // Both snorts draw on this one generator in call order, so altering the first can change
        // the noise of the second.
        var rng = new Noise(51);
        return new Take(1.9)
            .Add(0.02, Grunt(0.22, 82, 0.65, 0.4, 52))
            .Add(0.34, Breaths.Snort(rng, 0.14, 600), 0.6)
            .Add(0.5, Breaths.Snort(rng, 0.16, 560), 0.5)
            .Add(0.78, Grunt(0.28, 76, 0.65, 0.45, 53))
            .Finish(room: 0.14, size: 1.2, drive: 0);
    }

    public static double[] AnkylosaurusRoar() => new Take(2.0).Add(0.02, new Voice
    {
        Seconds = 1.7, Seed = 54,
        Pitch = new((0, 78), (0.3, 112), (1.0, 118), (1.45, 88), (1.7, 78)),
        Loudness = new((0, 0), (0.1, 0.85), (0.45, 1), (1.2, 0.9), (1.7, 0)),
        Tilt = 1.4, Brighten = 0.6, Tract = 0.65, Chest = 0.5, Breath = 0.22, Growl = 0.45, GrowlHz = 24, Sub = 0.35,
        Mouth = [(0, Vowel.O), (0.4, Vowel.A), (1.2, Vowel.O), (1.7, Vowel.U)],
    }).Finish(room: 0.18, size: 1.4, drive: 6);

    /// <summary>
    /// Loudness and mouth scale with len, but pitch comes in absolute seconds, so the caller should
    /// end its curve at len. The repeated M keeps the mouth closed for the first 15%: at 1.25 s it
    /// hums for about 0.19 s, then opens to O by 0.5 s.
    /// </summary>
    static Voice Moo(double len, Curve pitch, double growl, double breath, ulong seed) => new()
    {
        Seconds = len, Seed = seed, Pitch = pitch,
        Loudness = new((0, 0), (len * 0.15, 0.8), (len * 0.45, 1), (len * 0.8, 0.8), (len, 0)),
        Tilt = 1.5, Brighten = 0.55, Tract = 0.8, Chest = 0.4, Breath = breath, Growl = growl, GrowlHz = 30, Sub = 0.12,
        VibratoDepth = 0.012, VibratoHz = 4.5,
        Mouth = [(0, Vowel.M), (len * 0.15, Vowel.M), (len * 0.4, Vowel.O), (len * 0.8, Vowel.U), (len, Vowel.M)],
    };

    public static double[] StegosaurusIdle() =>
        new Take(1.9).Add(0.02, Moo(1.25, new((0, 112), (0.3, 122), (1.0, 104), (1.25, 97)), 0.05, 0.05, 61))
            .Finish(room: 0.16, size: 1.3, drive: 0);

    public static double[] StegosaurusRoar() =>
        new Take(2.3).Add(0.02, Moo(2.0, new((0, 118), (0.4, 172), (1.2, 184), (1.75, 126), (2.0, 114)), 0.2, 0.12, 62))
            .Finish(room: 0.2, size: 1.5, drive: 6);
}
