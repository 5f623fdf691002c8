namespace Terralume.ArtGen.Synth;

/// <summary>
/// Struck objects as banks of decaying resonances: a wooden plank, a crate wall, a tooth, an eggshell.
/// Each mode is a two-pole resonator rung by a short noise burst, which sounds less sterile than pure decaying sines.
/// </summary>
static class Modes
{
    public readonly record struct Mode(double Hz, double Decay, double Gain);

    /// <summary>
    /// One strike of an object whose modes are <paramref name="modes"/>, excited by <paramref name="burst"/>
    /// seconds of noise (short = hard and bright, long = soft), lasting <paramref name="seconds"/>.
    /// </summary>
    public static double[] Strike(Noise rng, Mode[] modes, double seconds, double burst = 0.0015)
    {
        int n = Dsp.Samples(seconds), nb = Math.Max(2, Dsp.Samples(burst));
        var excite = new double[n];
        for (int i = 0; i < Math.Min(nb, n); i++) excite[i] = rng.Signed() * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / nb));
        var o = new double[n];
        foreach (var m in modes)
        {
            if (m.Hz >= Dsp.Rate * 0.45) continue;
            double r = Math.Exp(-1 / (m.Decay * Dsp.Rate)), w = 2 * Math.PI * m.Hz / Dsp.Rate;
            double c1 = 2 * r * Math.Cos(w), c2 = -r * r, y1 = 0, y2 = 0;
            // Normalised so a mode's level is its gain whatever its frequency and decay.
            double norm = m.Gain * (1 - r) * 4;
            for (int i = 0; i < n; i++)
            {
                double y = excite[i] + c1 * y1 + c2 * y2;
                y2 = y1; y1 = y;
                o[i] += y * norm;
            }
        }
        return Envelopes.FadeEnds(o, 0.0005, Math.Min(0.02, seconds / 4));
    }

    /// <summary>The modes of a thing, each shifted by a random few percent, so repeated knocks are never identical.</summary>
    public static Mode[] Detune(Noise rng, Mode[] modes, double spread) =>
        [.. modes.Select(m => m with { Hz = m.Hz * (1 + spread * rng.Signed()), Gain = m.Gain * rng.Range(0.7, 1.1) })];
}
