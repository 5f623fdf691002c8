namespace Terralume.ArtGen.Synth;

/// <summary>Amplitude shapes: percussive hits and swelling calls.</summary>
static class Envelopes
{
    /// <summary>A hit: a short raised-cosine attack, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static double Hit(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold, release as smooth ramps; zero outside [0, attack + hold + release].</summary>
    public static double Swell(double t, double attack, double hold, double release)
    {
        if (t <= 0) return 0;
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        t -= attack;
        if (t < hold) return 1;
        t -= hold;
        if (t < release) return 0.5 + 0.5 * Math.Cos(Math.PI * t / release);
        return 0;
    }

    /// <summary>Fades the first and last few milliseconds so a sound never starts or stops on a step.</summary>
    public static double[] FadeEnds(double[] x, double inSeconds = 0.004, double outSeconds = 0.012)
    {
        int fi = Math.Min(x.Length / 2, Dsp.Samples(inSeconds)), fo = Math.Min(x.Length / 2, Dsp.Samples(outSeconds));
        for (int i = 0; i < fi; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fi);
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fo);
        return x;
    }
}
