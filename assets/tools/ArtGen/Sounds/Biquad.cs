namespace Terralume.ArtGen.Synth;

/// <summary>
/// Second-order filter sections (the usual audio-cookbook forms) in transposed direct form II, whose
/// coefficients may be changed while running, so sweeps and moving formants stay smooth.
/// </summary>
sealed class Biquad
{
    public enum Kind { LowPass, HighPass, BandPass }

    readonly Kind kind;
    double b0, b1, b2, a1, a2, z1, z2;

    public Biquad(Kind kind, double hz, double q)
    {
        this.kind = kind;
        Tune(hz, q);
    }

    public void Tune(double hz, double q)
    {
        hz = Math.Clamp(hz, 10, Dsp.Rate * 0.45);
        double w = 2 * Math.PI * hz / Dsp.Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(q, 0.05));
        double a0 = 1 + alpha;
        (b0, b1, b2) = kind switch
        {
            Kind.LowPass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
            Kind.HighPass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
            // Constant 0 dB peak: the band's centre passes at unit gain whatever the width.
            _ => (alpha, 0.0, -alpha),
        };
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public double Step(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public static double[] Run(Kind kind, double[] x, double hz, double q) => Run(kind, x, Curve.Constant(hz), Curve.Constant(q));

    /// <summary>Filters <paramref name="x"/> with centre and Q following curves (retuned every 16 samples).</summary>
    public static double[] Run(Kind kind, double[] x, Curve hz, Curve q)
    {
        var f = new Biquad(kind, hz[0], q[0]);
        var o = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 15) == 0) f.Tune(hz[Dsp.Time(i)], q[Dsp.Time(i)]);
            o[i] = f.Step(x[i]);
        }
        return o;
    }

    public static double[] LowPass(double[] x, double hz, double q = 0.707) => Run(Kind.LowPass, x, hz, q);

    public static double[] HighPass(double[] x, double hz, double q = 0.707) => Run(Kind.HighPass, x, hz, q);

    public static double[] BandPass(double[] x, double hz, double q) => Run(Kind.BandPass, x, hz, q);

    public static double[] BandPass(double[] x, Curve hz, double q) => Run(Kind.BandPass, x, hz, Curve.Constant(q));
}
