namespace Terralume.ArtGen.Synth;

/// <summary>
/// Seeded noise so that every run writes the same bytes: a xorshift generator, plus smooth random
/// curves (low-passed noise) for jitter, growl and flutter.
/// </summary>
sealed class Noise(ulong seed)
{
    ulong state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    /// <summary>Uniform in [0, 1).</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 11) * (1.0 / (1UL << 53));
    }

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => 2 * Next() - 1;

    public double[] White(double seconds, double level = 1)
    {
        var x = new double[Dsp.Samples(seconds)];
        for (int i = 0; i < x.Length; i++) x[i] = Signed() * level;
        return x;
    }

    /// <summary>
    /// A smooth random curve of roughly unit spread that wanders at about <paramref name="hz"/>:
    /// white noise through two one-pole low-passes, rescaled so its level does not depend on the rate.
    /// </summary>
    public double[] Wander(int length, double hz)
    {
        var x = new double[length];
        double a = 1 - Math.Exp(-2 * Math.PI * hz / Dsp.Rate), y1 = 0, y2 = 0;
        // Settle the filters first so the curve does not start from an obvious zero.
        for (int i = -Dsp.Rate / 4; i < length; i++)
        {
            y1 += a * (Signed() - y1);
            y2 += a * (y1 - y2);
            if (i >= 0) x[i] = y2;
        }
        double rms = Math.Sqrt(x.Sum(v => v * v) / Math.Max(1, length));
        return rms > 0 ? Dsp.Scale(x, 1 / rms) : x;
    }
}
