namespace Terralume.ArtGen.Synth;

/// <summary>The gentlest filters: a 6 dB/octave low-pass and the high-pass made from it (also the DC blocker).</summary>
static class OnePole
{
    public static double[] LowPass(double[] x, double hz)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * hz / Dsp.Rate), y = 0;
        var o = new double[x.Length];
        for (int i = 0; i < x.Length; i++) o[i] = y += a * (x[i] - y);
        return o;
    }

    /// <summary>Low-pass whose corner follows a curve over time (a mouth closing, water deepening).</summary>
    public static double[] LowPass(double[] x, Curve hz)
    {
        double y = 0;
        var o = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double a = 1 - Math.Exp(-2 * Math.PI * hz[Dsp.Time(i)] / Dsp.Rate);
            o[i] = y += a * (x[i] - y);
        }
        return o;
    }

    public static double[] HighPass(double[] x, double hz)
    {
        var low = LowPass(x, hz);
        for (int i = 0; i < x.Length; i++) low[i] = x[i] - low[i];
        return low;
    }
}
