/*
 * Makes idle calls and roars for a sea animal and a flying one. Both go from Voice through Take to
 * Finish, but the sea calls also mix bubbles into the track and low-pass the whole mix before the
 * room is added. Voices draw from their own seeds, so the separate generator here serves only the
 * bubbles.
 */
using Terralume.ArtGen.Synth;
using static Terralume.ArtGen.Synth.VocalTract;

namespace Terralume.ArtGen.Calls;

/// <summary>
/// Liopleurodon calls under water: a deep moan, muffled by a low-pass and given a large wet space, with
/// gurgling bubbles. Pteranodon caws and squawks like a big sea bird: bright, nasal, raspy.
/// </summary>
static class SeaAndSky
{
    public static double[] LiopleurodonIdle()
    {
        var rng = new Noise(91);
        var take = new Take(2.3).Add(0.02, new Voice
        {
            Seconds = 1.45, Seed = 92,
            Pitch = new((0, 74), (0.6, 84), (1.45, 66)),
            Loudness = new((0, 0), (0.45, 1), (1.0, 0.8), (1.45, 0)),
            Tilt = 1.6, Brighten = 0.5, Tract = 0.55, Chest = 0.5, Breath = 0.08, Growl = 0.4, GrowlHz = 9, Sub = 0.3,
            VibratoDepth = 0.02, VibratoHz = 2.5,
            Mouth = [(0, Vowel.U), (0.6, Vowel.O), (1.45, Vowel.U)],
        });
        // Bubbles go straight onto the track, so this must come before Apply, which filters only
        // what is already there.
        Water.Bubbles(take, rng, 18, 0.25, 1.7, 260, 900, 0.22);
        // Level lost to the two low-passes is restored when the master stage sets the peak.
        return take.Apply(x => OnePole.LowPass(Biquad.LowPass(x, 1500), 2500)).Finish(room: 0.32, size: 2, drive: 0);
    }

    public static double[] LiopleurodonRoar()
    {
        var rng = new Noise(93);
        var take = new Take(3.0).Add(0.02, new Voice
        {
            Seconds = 2.6, Seed = 94,
            Pitch = new((0, 88), (0.5, 138), (1.2, 168), (2.0, 122), (2.6, 76)),
            Loudness = new((0, 0), (0.35, 0.8), (0.9, 1), (1.9, 0.85), (2.6, 0)),
            Tilt = 1.55, Brighten = 0.55, Tract = 0.6, Chest = 0.4, Breath = 0.1, Growl = 0.25, GrowlHz = 11, Sub = 0.2,
            VibratoDepth = 0.022, VibratoHz = 3,
            Mouth = [(0, Vowel.U), (0.5, Vowel.O), (1.2, Vowel.A), (2.0, Vowel.O), (2.6, Vowel.U)],
        });
        // Both bubble calls share one generator, so changing this one also alters the random draws
        // of the next.
        Water.Bubbles(take, rng, 30, 0.0, 0.5, 200, 800, 0.3);
        Water.Bubbles(take, rng, 14, 2.0, 2.7, 300, 1000, 0.2);
        // A single, higher corner than the idle call's leaves the roar clearer.
        return take.Apply(x => Biquad.LowPass(x, 2200)).Finish(room: 0.38, size: 2.2, drive: 6);
    }

    /// <summary>
    /// The loud argument sets brightness as well as level: tilt falls to 0.7 at 1 but only 0.73 at
    /// 0.9. The 0.015 s attack is fixed, so len must stay above about 0.043 s to keep the loudness
    /// keys in order.
    /// </summary>
    static Voice Caw(double len, double pitch, double loud, ulong seed) => new()
    {
        Seconds = len, Seed = seed,
        Pitch = new((0, pitch * 0.88), (len * 0.25, pitch * 1.08), (len, pitch * 0.82)),
        Loudness = new((0, 0), (0.015, 0.8 * loud), (len * 0.35, loud), (len, 0)),
        Tilt = 1.0, Brighten = 0.3, Ceiling = 8000, Tract = 1.15, Chest = 0.08, Breath = 0.4, Growl = 0.5, GrowlHz = 90,
        Mouth = [(0, Vowel.E), (len * 0.3, Vowel.A), (len, Vowel.A)],
    };

    public static double[] PteranodonIdle() =>
        new Take(1.4).Add(0.02, Caw(0.2, 680, 1, 101)).Add(0.36, Caw(0.26, 640, 0.9, 102)).Finish(room: 0.14, size: 1.2, drive: 0);

    /// <summary>
    /// At full loudness the tilt is 1.05 - 0.4 = 0.65, just above the 0.6 floor in Voice, so
    /// raising Brighten beyond 0.45 adds nothing at the peak.
    /// </summary>
    public static double[] PteranodonRoar() => new Take(1.7).Add(0.02, new Voice
    {
        Seconds = 1.45, Seed = 103,
        Pitch = new((0, 600), (0.15, 980), (0.5, 1080), (1.05, 860), (1.45, 640)),
        Loudness = new((0, 0), (0.04, 0.8), (0.35, 1), (1.0, 0.85), (1.45, 0)),
        Tilt = 1.05, Brighten = 0.4, Ceiling = 9000, Tract = 1.2, Chest = 0.06, Breath = 0.5, Growl = 0.5, GrowlHz = 85,
        VibratoDepth = 0.015, VibratoHz = 7,
        Mouth = [(0, Vowel.E), (0.25, Vowel.A), (1.0, Vowel.A), (1.45, Vowel.O)],
    }).Finish(room: 0.16, size: 1.3, drive: 5);
}
