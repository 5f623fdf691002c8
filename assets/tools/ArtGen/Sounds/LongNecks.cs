/*
 * Builds each idle call and roar by placing one or two Voice descriptions on a fixed-length Take,
 * whose Add renders and mixes them and whose Finish applies the room and mastering. Finish adds no
 * tail, so the track must outlast the last voice for the reverb to ring out. Seeds are fixed
 * numbers, and each voice has its own, so calls differ in their noise yet repeat between runs.
 * Idle calls use drive 0 and roars drive 6, which makes roars denser at the same final peak.
 */
using Terralume.ArtGen.Synth;
using static Terralume.ArtGen.Synth.VocalTract;

namespace Terralume.ArtGen.Calls;

/// <summary>
/// The long-necked plant eaters. A neck of many metres is a very long tract: low formants, dark hooting
/// tone, slow swells. Plateosaurus is much smaller and honks in the middle of the range.
/// Each idle call leaves a rest at its end because the app repeats it back to back.
/// </summary>
static class LongNecks
{
    public static double[] BrachiosaurusIdle()
    {
        // Curve times scale with len, so both hoots keep one contour: Hoot(0.55, 60, 55, 11)
        // starts at 56.4 Hz, reaches 60 at 0.165 s and sinks to 55.
        Voice Hoot(double len, double from, double to, ulong seed) => new()
        {
            Seconds = len, Seed = seed,
            Pitch = new((0, from * 0.94), (len * 0.3, from), (len, to)),
            Loudness = new((0, 0), (len * 0.35, 1), (len * 0.7, 0.8), (len, 0)),
            Tilt = 1.75, Brighten = 0.35, Tract = 0.6, Chest = 0.45, Breath = 0.04, Sub = 0.12,
            VibratoDepth = 0.008, VibratoHz = 4,
            Mouth = [(0, Vowel.U), (len * 0.4, Vowel.O), (len, Vowel.U)],
        };
        // The second hoot starts 0.15 s after the first ends at 0.57 s and stops at 1.57 s,
        // leaving 0.73 s for echo and rest.
        return new Take(2.3).Add(0.02, Hoot(0.55, 60, 55, 11)).Add(0.72, Hoot(0.85, 57, 47, 12), 0.9)
            .Finish(room: 0.22, size: 1.6, drive: 0);
    }

    public static double[] BrachiosaurusRoar() => new Take(2.7).Add(0.02, new Voice
    {
        Seconds = 2.35, Seed = 13,
        Pitch = new((0, 53), (0.4, 82), (1.2, 90), (1.95, 66), (2.35, 55)),
        Loudness = new((0, 0), (0.3, 0.8), (0.7, 1), (1.6, 0.9), (2.35, 0)),
        Tilt = 1.6, Brighten = 0.65, Tract = 0.62, Chest = 0.5, Breath = 0.14, Growl = 0.18, GrowlHz = 22, Sub = 0.5,
        VibratoDepth = 0.01, VibratoHz = 3.5,
        Mouth = [(0, Vowel.U), (0.5, Vowel.A), (1.5, Vowel.O), (2.35, Vowel.U)],
    }).Finish(room: 0.25, size: 1.8, drive: 6);

    public static double[] DiplodocusIdle() => new Take(2.4).Add(0.02, new Voice
    {
        Seconds = 1.55, Seed = 21,
        Pitch = new((0, 46), (0.5, 53), (1.55, 42)),
        Loudness = new((0, 0), (0.45, 1), (1.0, 0.85), (1.55, 0)),
        Tilt = 1.6, Brighten = 0.4, Tract = 0.55, Chest = 0.45, Breath = 0.06, Growl = 0.12, GrowlHz = 15, Sub = 0.35,
        VibratoDepth = 0.015, VibratoHz = 3,
        Mouth = [(0, Vowel.U), (0.6, Vowel.O), (1.55, Vowel.U)],
    }).Finish(room: 0.22, size: 1.7, drive: 0);

    public static double[] DiplodocusRoar() => new Take(2.95).Add(0.02, new Voice
    {
        Seconds = 2.6, Seed = 23,
        Pitch = new((0, 50), (0.5, 76), (1.4, 84), (2.2, 58), (2.6, 48)),
        Loudness = new((0, 0), (0.35, 0.85), (0.8, 1), (1.8, 0.9), (2.6, 0)),
        Tilt = 1.6, Brighten = 0.6, Tract = 0.55, Chest = 0.6, Breath = 0.12, Growl = 0.3, GrowlHz = 13, Sub = 0.45,
        Mouth = [(0, Vowel.U), (0.5, Vowel.O), (1.0, Vowel.A), (1.9, Vowel.O), (2.6, Vowel.U)],
    }).Finish(room: 0.25, size: 1.9, drive: 6);

    /// <summary>
    /// The 0.03 s attack and 0.04 s lip opening are absolute, so len must exceed 0.06 s to keep the
    /// points in time order. Honk(0.3, 240, 31) rises from 204 Hz to 252 at 0.075 s, then falls to
    /// about 221.
    /// </summary>
    static Voice Honk(double len, double pitch, ulong seed, double growl = 0.08) => new()
    {
        Seconds = len, Seed = seed,
        Pitch = new((0, pitch * 0.85), (len * 0.25, pitch * 1.05), (len, pitch * 0.92)),
        Loudness = new((0, 0), (0.03, 0.9), (len * 0.5, 1), (len, 0)),
        Tilt = 1.15, Brighten = 0.4, Ceiling = 7000, Tract = 0.9, Chest = 0.15, Breath = 0.05, Growl = growl, GrowlHz = 40,
        Mouth = [(0, Vowel.M), (0.04, Vowel.E), (len * 0.7, Vowel.A), (len, Vowel.O)],
    };

    public static double[] PlateosaurusIdle() =>
        new Take(1.6).Add(0.02, Honk(0.3, 240, 31)).Add(0.42, Honk(0.4, 226, 32), 0.95).Finish(room: 0.15, size: 1.2, drive: 0);

    /// <summary>
    /// The opening honk ends at 0.30 s, just 20 ms before the long call enters, so the two run
    /// together; lengthening the honk means moving the 0.32 start.
    /// </summary>
    public static double[] PlateosaurusRoar() => new Take(2.0).Add(0.02, Honk(0.28, 230, 33)).Add(0.32, new Voice
    {
        Seconds = 1.4, Seed = 34,
        Pitch = new((0, 200), (0.25, 290), (0.8, 300), (1.4, 215)),
        Loudness = new((0, 0), (0.12, 0.9), (0.5, 1), (1.0, 0.85), (1.4, 0)),
        Tilt = 1.1, Brighten = 0.5, Tract = 0.9, Chest = 0.2, Breath = 0.12, Growl = 0.2, GrowlHz = 35, Sub = 0.1,
        VibratoDepth = 0.012, VibratoHz = 6,
        Mouth = [(0, Vowel.E), (0.3, Vowel.A), (1.0, Vowel.A), (1.4, Vowel.O)],
    }).Finish(room: 0.18, size: 1.3, drive: 6);
}
