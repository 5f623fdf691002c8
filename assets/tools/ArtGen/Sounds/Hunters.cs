using Terralume.ArtGen.Synth;
using static Terralume.ArtGen.Synth.VocalTract;

namespace Terralume.ArtGen.Calls;

/// <summary>
/// The meat eaters. Gigantosaurus: a huge head and chest, so a very low, rough, breathy roar with a
/// rumble an octave down and a brassy layer on top for size. Velociraptor: a small skull, high and raspy,
/// chirping to its pack and screeching with a hiss.
/// </summary>
static class Hunters
{
    public static double[] GigantosaurusIdle()
    {
        var rng = new Noise(71);
        return new Take(2.1).Add(0.02, new Voice
        {
            Seconds = 1.45, Seed = 72,
            Pitch = new((0, 55), (0.6, 67), (1.45, 53)),
            Loudness = new((0, 0), (0.4, 1), (1.0, 0.8), (1.45, 0)),
            Tilt = 1.4, Brighten = 0.5, Tract = 0.5, Chest = 0.45, Breath = 0.25, Growl = 0.55, GrowlHz = 19, Sub = 0.5,
            Mouth = [(0, Vowel.U), (0.5, Vowel.O), (1.45, Vowel.U)],
        }).Add(1.35, Breaths.Huff(rng, 0.5, 420), 0.5).Finish(room: 0.18, size: 1.6, drive: 0);
    }

    public static double[] GigantosaurusRoar()
    {
        var body = new Voice
        {
            Seconds = 2.65, Seed = 73,
            Pitch = new((0, 54), (0.35, 84), (0.9, 98), (1.8, 90), (2.35, 62), (2.65, 50)),
            Loudness = new((0, 0), (0.15, 0.7), (0.5, 1), (1.9, 0.95), (2.65, 0)),
            Tilt = 1.35, Brighten = 0.7, Ceiling = 4500, Tract = 0.5, Chest = 0.5, Breath = 0.35,
            Growl = 0.45, GrowlHz = 26, Sub = 0.5,
            Mouth = [(0, Vowel.O), (0.4, Vowel.A), (1.5, Vowel.A), (2.1, Vowel.O), (2.65, Vowel.U)],
        };
        // The same roar an octave and a bit up, quieter and opening a beat later: the throat's brassy edge.
        var edge = body with
        {
            Seed = 74, Pitch = body.Pitch.Scaled(value: 2.02), Tract = 0.68, Chest = 0.1, Growl = 0.35, Sub = 0.1, Breath = 0.25,
            Loudness = new((0, 0), (0.35, 0.5), (0.7, 1), (1.8, 0.85), (2.5, 0)),
        };
        return new Take(3.0).Add(0.02, body).Add(0.02, edge, 0.35).Finish(room: 0.22, size: 1.8, drive: 6);
    }

    static Voice Chirp(double len, double pitch, ulong seed) => new()
    {
        Seconds = len, Seed = seed,
        Pitch = new((0, pitch * 0.65), (len * 0.45, pitch * 1.05), (len, pitch * 0.85)),
        Loudness = new((0, 0), (0.012, 0.9), (len * 0.4, 1), (len, 0)),
        Tilt = 1.2, Brighten = 0.4, Ceiling = 9000, Tract = 1.3, Chest = 0.05, Breath = 0.35, Growl = 0.3, GrowlHz = 70,
        Mouth = [(0, Vowel.I), (len * 0.5, Vowel.E), (len, Vowel.E)],
    };

    public static double[] VelociraptorIdle() => new Take(1.2)
        .Add(0.02, Chirp(0.11, 1300, 81)).Add(0.2, Chirp(0.1, 1420, 82), 0.85).Add(0.42, Chirp(0.15, 1250, 83))
        .Finish(room: 0.12, size: 1, drive: 0);

    public static double[] VelociraptorRoar()
    {
        var rng = new Noise(84);
        return new Take(1.6).Add(0.02, new Voice
        {
            Seconds = 1.35, Seed = 85,
            Pitch = new((0, 620), (0.15, 1220), (0.6, 1420), (1.0, 1150), (1.35, 880)),
            Loudness = new((0, 0), (0.05, 0.85), (0.35, 1), (1.0, 0.85), (1.35, 0)),
            Tilt = 1.15, Brighten = 0.45, Ceiling = 10000, Tract = 1.4, Chest = 0.05, Breath = 0.7, Growl = 0.4, GrowlHz = 75,
            VibratoDepth = 0.02, VibratoHz = 9,
            Mouth = [(0, Vowel.E), (0.3, Vowel.A), (1.0, Vowel.A), (1.35, Vowel.E)],
        }).Add(0.05, Breaths.Hiss(rng, 1.3, 5000), 0.5).Finish(room: 0.14, size: 1.1, drive: 5);
    }
}
