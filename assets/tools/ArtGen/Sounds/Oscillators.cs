namespace Terralume.ArtGen.Synth;

/// <summary>
/// Band-limited oscillators. The voiced source is built from its harmonics, each one only while it
/// stays below the ceiling, so a glide never folds partials back down as aliasing whistles.
/// </summary>
static class Oscillators
{
    /// <summary>A sine whose frequency follows <paramref name="hz"/> (phase accumulated, so glides are smooth).</summary>
    public static double[] Sine(Curve hz, double seconds)
    {
        var o = new double[Dsp.Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            o[i] = Math.Sin(phase);
            phase += 2 * Math.PI * hz[Dsp.Time(i)] / Dsp.Rate;
        }
        return o;
    }

    /// <summary>
    /// A harmonic-rich glottal-like source following the per-sample fundamental <paramref name="f0"/>.
    /// Harmonic k has level k^-tilt (1 is saw-like and bright, 2 is dark and hooting) and fades out
    /// between 0.75 and 1 times <paramref name="ceilingHz"/>. <paramref name="phase"/> receives the
    /// fundamental's phase per sample, for effects locked to the pitch (subharmonics).
    /// The output has about unit RMS whatever the tilt.
    /// </summary>
    public static double[] Harmonic(double[] f0, Func<double, double> tilt, double ceilingHz, double[]? phase = null)
    {
        const int Block = 32, MaxHarmonics = 400;
        var o = new double[f0.Length];
        var amp = new double[MaxHarmonics + 1];
        int count = 1;
        double ph = 0;
        ceilingHz = Math.Min(ceilingHz, Dsp.Rate * 0.45);
        for (int i = 0; i < f0.Length; i++)
        {
            if (i % Block == 0)
            {
                double f = Math.Max(f0[i], 1), tl = tilt(Dsp.Time(i)), energy = 0;
                count = Math.Clamp((int)(ceilingHz / f), 1, MaxHarmonics);
                for (int k = 1; k <= count; k++)
                {
                    double top = Math.Clamp((ceilingHz - k * f) / (0.25 * ceilingHz), 0, 1);
                    amp[k] = Math.Exp(-tl * Math.Log(k)) * top;
                    energy += amp[k] * amp[k];
                }
                double norm = Math.Sqrt(2 / Math.Max(energy, 1e-12));
                for (int k = 1; k <= count; k++) amp[k] *= norm;
            }
            // sin(k·φ) by the Chebyshev recursion: one sine and one cosine per sample for all harmonics.
            double s1 = Math.Sin(ph), c2 = 2 * Math.Cos(ph), prev = 0, cur = s1, sum = amp[1] * s1;
            for (int k = 2; k <= count; k++)
            {
                double next = c2 * cur - prev;
                prev = cur; cur = next;
                sum += amp[k] * cur;
            }
            o[i] = sum;
            if (phase is not null) phase[i] = ph;
            ph += 2 * Math.PI * f0[i] / Dsp.Rate;
            if (ph > 2 * Math.PI * 1024) ph -= 2 * Math.PI * 1024; // keeps precision; multiple of 4π so the half-rate phase stays continuous
        }
        return o;
    }
}
