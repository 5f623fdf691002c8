namespace Terralume.ArtGen.Synth;

/// <summary>Sample-rate arithmetic and buffer plumbing shared by every generated sound (mono doubles at 44.1 kHz).</summary>
static class Dsp
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Time(int i) => i / (double)Rate;

    public static double[] Silence(double seconds) => new double[Samples(seconds)];

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> from <paramref name="at"/> seconds on; what overhangs the end is dropped.</summary>
    public static void MixAt(double[] into, double[] part, double at, double gain = 1)
    {
        int start = Samples(at);
        for (int i = 0; i < part.Length && start + i < into.Length; i++)
            if (start + i >= 0) into[start + i] += part[i] * gain;
    }

    public static double[] Scale(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }

    public static double[] Multiply(double[] x, Func<double, double> byTime)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= byTime(Time(i));
        return x;
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Db(double dbfs) => Math.Pow(10, dbfs / 20);
}
