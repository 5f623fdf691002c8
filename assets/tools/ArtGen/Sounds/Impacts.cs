using Terralume.ArtGen.Synth;
using static Terralume.ArtGen.Synth.Modes;

namespace Terralume.ArtGen.Effects;

/// <summary>Short struck sounds: a jaw snapping shut, a foot set down on the page, an eggshell giving way.</summary>
static class Impacts
{
    /// <summary>Enamel on enamel: high, hard and very short.</summary>
    static readonly Mode[] Teeth = [new(950, 0.03, 0.4), new(1900, 0.028, 1), new(2870, 0.02, 0.8), new(4100, 0.014, 0.6), new(5600, 0.009, 0.4)];

    /// <summary>Eggshell: thin and brittle, so only high modes that die almost at once.</summary>
    static readonly Mode[] Shell = [new(2400, 0.006, 0.7), new(3700, 0.005, 1), new(5200, 0.004, 0.8), new(7400, 0.003, 0.5)];

    public static double[] Bite()
    {
        var rng = new Noise(201);
        var click = Biquad.HighPass(rng.White(0.003), 3000);
        var jaw = Dsp.Multiply(Oscillators.Sine(new((0, 150), (0.05, 90)), 0.12), t => Envelopes.Hit(t, 0.002, 0.035));
        var growl = new Voice
        {
            Seconds = 0.34, Seed = 202,
            Pitch = new((0, 100), (0.34, 82)),
            Loudness = new((0, 0), (0.05, 1), (0.18, 0.7), (0.34, 0)),
            Tilt = 1.4, Tract = 0.7, Chest = 0.4, Breath = 0.3, Growl = 0.5, GrowlHz = 30, Sub = 0.3,
            Mouth = [(0, VocalTract.Vowel.O), (0.34, VocalTract.Vowel.U)],
        };
        return new Take(0.5)
            .Add(0.004, click, 0.5)
            .Add(0.01, Strike(rng, Detune(rng, Teeth, 0.03), 0.09, 0.0008))
            .Add(0.031, Strike(rng, Detune(rng, Teeth, 0.05), 0.07, 0.0008), 0.55)
            .Add(0.01, jaw, 0.3)
            .Add(0.07, growl, 0.3)
            .Finish(room: 0.08, drive: 3);
    }

    /// <summary>
    /// A soft thud: a falling low sine for the body's weight, a dull knock of the ground (soft, so a long
    /// exciting burst), low noise, and a whisper of paper. The knock carries it on small speakers.
    /// </summary>
    public static double[] Footstep()
    {
        var rng = new Noise(211);
        var weight = Dsp.Multiply(Oscillators.Sine(new((0, 125), (0.08, 68)), 0.28), t => Envelopes.Hit(t, 0.005, 0.055));
        var ground = Dsp.Multiply(Biquad.LowPass(rng.White(0.2), 550), t => Envelopes.Hit(t, 0.003, 0.035));
        var paper = Dsp.Multiply(Biquad.BandPass(rng.White(0.08), 2600, 0.8), t => Envelopes.Hit(t, 0.002, 0.012));
        var knock = Strike(rng, [new(190, 0.03, 1), new(330, 0.02, 0.7), new(540, 0.012, 0.4)], 0.2, 0.006);
        return new Take(0.3).Add(0.003, weight).Add(0.002, ground, 1.6).Add(0.002, knock, 2.5).Add(0.004, paper, 0.25)
            .Finish(room: 0.06, drive: 1, peakDb: -5, lowCutHz: 40);
    }

    public static double[] EggCrack()
    {
        var rng = new Noise(221);
        var take = new Take(0.95);
        void Tick(double at, double gain) => take.Add(at, Strike(rng, Detune(rng, Shell, 0.15), 0.03, 0.0004), gain);
        // A couple of hesitant ticks, a run of small cracks, then the shell splits with a crackle and bits settle.
        Tick(0.02, 0.4); Tick(0.1, 0.3); Tick(0.26, 0.5);
        for (int i = 0; i < 5; i++) Tick(0.34 + 0.03 * i + rng.Range(0, 0.015), rng.Range(0.35, 0.6));
        for (int i = 0; i < 16; i++) Tick(0.55 + 0.09 * Math.Pow(rng.Next(), 2), rng.Range(0.5, 1));
        take.Add(0.55, Strike(rng, [new(900, 0.02, 1), new(1500, 0.015, 0.6)], 0.06, 0.001), 0.5);
        take.Add(0.55, Dsp.Multiply(Biquad.BandPass(rng.White(0.1), 4000, 0.9), t => Envelopes.Hit(t, 0.001, 0.02)), 0.4);
        for (int i = 0; i < 5; i++) Tick(0.7 + rng.Range(0, 0.18), rng.Range(0.15, 0.35));
        return take.Finish(room: 0.06, drive: 2);
    }
}
