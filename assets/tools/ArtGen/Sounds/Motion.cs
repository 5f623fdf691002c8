using Terralume.ArtGen.Synth;

namespace Terralume.ArtGen.Effects;

/// <summary>Sounds of moving: the flyer's wing beats and the swimmer cutting through water.</summary>
static class Motion
{
    /// <summary>
    /// Two leathery beats. Each is a whoosh of air (a band of noise sweeping up as the wing comes down) with
    /// a low push of air at the bottom of the stroke and a little snap of the membrane going taut.
    /// </summary>
    public static double[] Wings()
    {
        var rng = new Noise(301);
        var take = new Take(0.9);
        void Beat(double at, double gain)
        {
            double len = 0.34;
            var whoosh = Water.Swish(rng, len, new((0, 260), (0.17, 750), (len, 320)), new((0, 0), (0.16, 1), (len, 0)), 0.9);
            var flutter = rng.Wander(whoosh.Length, 25);
            for (int i = 0; i < whoosh.Length; i++) whoosh[i] *= 1 + 0.2 * flutter[i];
            var push = Dsp.Multiply(Biquad.LowPass(rng.White(0.2), 200), t => Envelopes.Hit(t, 0.012, 0.05));
            var snap = Dsp.Multiply(Biquad.BandPass(rng.White(0.05), 1300, 1.5), t => Envelopes.Hit(t, 0.002, 0.012));
            take.Add(at, whoosh, gain).Add(at + 0.14, push, 2.2 * gain).Add(at + 0.15, snap, 0.6 * gain);
        }
        Beat(0.01, 1);
        Beat(0.44, 0.8);
        return take.Finish(room: 0.1, drive: 2);
    }

    /// <summary>
    /// A swish through water with sloshing and droplets. The app plays it back to back while the swimmer
    /// moves, so it swells in and out gently and has no accent at either end.
    /// </summary>
    public static double[] Swim()
    {
        const double Len = 1.2;
        var rng = new Noise(311);
        var take = new Take(Len);
        var level = new Curve((0, 0), (0.35, 0.9), (0.6, 1), (0.95, 0.6), (Len, 0));
        take.Add(0, Water.Swish(rng, Len, new((0, 500), (0.5, 1500), (Len, 700)), level, 0.9));
        var wobble = rng.Wander(Dsp.Samples(Len), 3);
        var slosh = Biquad.LowPass(rng.White(Len), 260);
        for (int i = 0; i < slosh.Length; i++) slosh[i] *= level[Dsp.Time(i)] * (1 + 0.5 * wobble[i]);
        take.Add(0, slosh, 1.4);
        take.Add(0.32, Dsp.Multiply(Biquad.HighPass(rng.White(0.3), 1800), t => Envelopes.Hit(t, 0.01, 0.08)), 0.25);
        Water.Bubbles(take, rng, 26, 0.15, 1.05, 500, 2200, 0.35);
        return take.Finish(room: 0.15, size: 1.3, drive: 2);
    }
}
