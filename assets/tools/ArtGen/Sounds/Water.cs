namespace Terralume.ArtGen.Synth;

/// <summary>
/// Water sounds from their physics: a bubble is a damped sine whose pitch rises as it nears the surface,
/// a swish is noise swept through a band, sloshing is low noise with a slow wobble.
/// </summary>
static class Water
{
    /// <summary>One bubble of resonance <paramref name="hz"/> (smaller bubbles ring higher and shorter).</summary>
    public static double[] Bubble(double hz, double seconds = 0.06)
    {
        double decay = Math.Clamp(6 / hz, 0.006, 0.04);
        var o = new double[Dsp.Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = Dsp.Time(i);
            o[i] = Math.Sin(phase) * Envelopes.Hit(t, 0.0015, decay);
            phase += 2 * Math.PI * hz * (1 + 4 * t) / Dsp.Rate;
        }
        return Envelopes.FadeEnds(o, 0.001, 0.004);
    }

    /// <summary>Scatters <paramref name="count"/> bubbles between <paramref name="from"/> and <paramref name="to"/> seconds.</summary>
    public static void Bubbles(Take take, Noise rng, int count, double from, double to, double lowHz, double highHz, double gain)
    {
        for (int i = 0; i < count; i++)
        {
            double hz = lowHz * Math.Pow(highHz / lowHz, rng.Next());
            take.Add(rng.Range(from, to), Bubble(hz), gain * rng.Range(0.4, 1));
        }
    }

    /// <summary>A swish: noise through a band that sweeps along <paramref name="hz"/>, shaped by <paramref name="level"/>.</summary>
    public static double[] Swish(Noise rng, double seconds, Curve hz, Curve level, double q = 1.2)
    {
        var o = Biquad.BandPass(rng.White(seconds), hz, q);
        for (int i = 0; i < o.Length; i++) o[i] *= level[Dsp.Time(i)];
        return o;
    }
}
