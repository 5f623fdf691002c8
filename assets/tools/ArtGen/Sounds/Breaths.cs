namespace Terralume.ArtGen.Synth;

/// <summary>Unvoiced air: snorts through big nostrils, huffs, hisses. Noise through resonances with a breath-shaped swell.</summary>
static class Breaths
{
    /// <summary>A nasal snort: a quick burst of air ringing the nose at <paramref name="noseHz"/> and its second resonance.</summary>
    public static double[] Snort(Noise rng, double seconds, double noseHz)
    {
        var air = rng.White(seconds);
        var a = Biquad.BandPass(air, noseHz, 2.5);
        var b = Biquad.BandPass(air, noseHz * 2.6, 3);
        var low = Biquad.LowPass(air, noseHz * 0.6);
        var o = new double[air.Length];
        // Sharp start, then a little flutter of the nostrils as the air runs out.
        var flutter = rng.Wander(o.Length, 30);
        for (int i = 0; i < o.Length; i++)
        {
            double t = Dsp.Time(i), env = Envelopes.Hit(t, 0.012, seconds / 3.5) * (1 + 0.25 * flutter[i]);
            o[i] = (a[i] + 0.5 * b[i] + 0.6 * low[i]) * env;
        }
        return Envelopes.FadeEnds(o);
    }

    /// <summary>A slow breath out or in: low, soft noise swelling and fading.</summary>
    public static double[] Huff(Noise rng, double seconds, double hz)
    {
        var air = Biquad.BandPass(rng.White(seconds), hz, 0.8);
        return Dsp.Multiply(air, t => Envelopes.Swell(t, seconds * 0.3, seconds * 0.2, seconds * 0.5));
    }

    /// <summary>A hiss: bright band of noise with a swell, the air a small predator pushes between its teeth.</summary>
    public static double[] Hiss(Noise rng, double seconds, double hz, double q = 1.2)
    {
        var air = Biquad.BandPass(Biquad.HighPass(rng.White(seconds), hz * 0.5), hz, q);
        return Dsp.Multiply(air, t => Envelopes.Swell(t, 0.06, seconds - 0.3, 0.24));
    }
}
