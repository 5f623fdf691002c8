using Terralume.ArtGen.Synth;
using static Terralume.ArtGen.Synth.Modes;

namespace Terralume.ArtGen.Effects;

/// <summary>The wooden crate: knocked about by the animal inside, then split apart with its planks tumbling down.</summary>
static class Crate
{
    /// <summary>A whole crate: the low box resonances of its walls and the brighter ring of its boards.</summary>
    static readonly Mode[] Box =
    [
        new(165, 0.06, 0.55), new(240, 0.05, 0.65), new(385, 0.045, 0.7), new(520, 0.035, 0.6),
        new(780, 0.025, 0.45), new(1150, 0.018, 0.35), new(1700, 0.012, 0.25), new(2600, 0.007, 0.15),
    ];

    /// <summary>A loose plank: a free bar's modes (ratios 1, 2.76, 5.40, 8.93), wood damping the high ones fast.</summary>
    static Mode[] Plank(double hz) =>
        [new(hz, 0.07, 1), new(hz * 2.76, 0.035, 0.6), new(hz * 5.40, 0.016, 0.35), new(hz * 8.93, 0.008, 0.2)];

    public static double[] Rattle()
    {
        var rng = new Noise(401);
        var take = new Take(1.2);
        void Knock(double at, double gain)
        {
            take.Add(at, Strike(rng, Detune(rng, Box, 0.04), 0.25, 0.0025), gain);
            take.Add(at, Dsp.Multiply(Oscillators.Sine(new((0, 110), (0.04, 70)), 0.12), t => Envelopes.Hit(t, 0.003, 0.03)), 0.2 * gain);
        }
        void Rattle(double at, double gain) =>
            take.Add(at, Strike(rng, Detune(rng, [.. Box.Skip(3).Select(m => m with { Hz = m.Hz * 1.7 })], 0.08), 0.12, 0.0012), gain);
        // Three hops of the crate, each landing with a knock and the lid chattering after it.
        foreach (var (at, gain) in new[] { (0.02, 1.0), (0.42, 0.85), (0.8, 0.95) })
        {
            Knock(at, gain);
            for (int i = 0; i < 3; i++) Rattle(at + 0.05 + 0.045 * i + rng.Range(0, 0.02), gain * rng.Range(0.25, 0.45));
        }
        return take.Finish(room: 0.1, drive: 3);
    }

    public static double[] Burst()
    {
        var rng = new Noise(411);
        var take = new Take(1.6);
        // The split: a broadband crack, a boom of the box giving way, splinters crackling out over a quarter second.
        take.Add(0, Dsp.Multiply(rng.White(0.08), t => Envelopes.Hit(t, 0.0008, 0.012)), 0.9);
        take.Add(0, Dsp.Multiply(Oscillators.Sine(new((0, 90), (0.15, 45)), 0.4), t => Envelopes.Hit(t, 0.003, 0.1)), 0.4);
        take.Add(0, Strike(rng, Box, 0.35, 0.004), 1.0);
        take.Add(0.005, Dsp.Multiply(Biquad.BandPass(rng.White(0.3), 3000, 0.9), t => Envelopes.Hit(t, 0.002, 0.07)), 0.5);
        for (int i = 0; i < 40; i++)
        {
            double at = 0.25 * Math.Pow(rng.Next(), 2);
            var splinter = Strike(rng, [new(rng.Range(1500, 5000), rng.Range(0.003, 0.01), 1)], 0.03, 0.0004);
            take.Add(at, splinter, rng.Range(0.15, 0.5) * (1 - at * 2));
        }
        // The planks come down one after another, some bouncing once, each a little quieter.
        double[] lands = [0.3, 0.42, 0.55, 0.7, 0.86, 1.02, 1.2];
        for (int i = 0; i < lands.Length; i++)
        {
            double hz = rng.Range(170, 420), gain = 0.75 * Math.Pow(0.86, i) * rng.Range(0.8, 1);
            var modes = Detune(rng, Plank(hz), 0.03);
            take.Add(lands[i], Strike(rng, modes, 0.22, 0.0015), gain);
            if (rng.Next() < 0.6) take.Add(lands[i] + rng.Range(0.05, 0.09), Strike(rng, modes, 0.18, 0.0015), gain * 0.35);
        }
        return take.Finish(room: 0.12, size: 1.2, drive: 4);
    }
}
