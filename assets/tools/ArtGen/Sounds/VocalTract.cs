namespace Terralume.ArtGen.Synth;

/// <summary>
/// A formant filter: parallel band-passes at the resonances of a throat and mouth. A long neck or a
/// huge head is a long tract, so the whole vowel shifts down by <see cref="Vowel.Scaled"/>.
/// </summary>
static class VocalTract
{
    /// <summary>Formant centres (Hz), bandwidth Qs and levels of one mouth shape.</summary>
    public sealed record Vowel(double[] Hz, double[] Q, double[] Gain)
    {
        public Vowel Scaled(double factor) => this with { Hz = [.. Hz.Select(h => h * factor)] };

        // Human-like shapes, scaled per animal; the levels fall with frequency as a real tract does.
        public static Vowel A => new([750, 1200, 2500, 3500], [5, 6, 9, 10], [1.0, 0.7, 0.3, 0.15]);
        public static Vowel O => new([500, 850, 2400, 3300], [5, 6, 9, 10], [1.0, 0.6, 0.2, 0.1]);
        public static Vowel U => new([320, 700, 2300, 3200], [5, 7, 9, 10], [1.0, 0.35, 0.1, 0.05]);
        public static Vowel E => new([550, 1800, 2550, 3500], [5, 8, 9, 10], [1.0, 0.6, 0.35, 0.15]);
        public static Vowel I => new([300, 2200, 2950, 3700], [6, 9, 10, 10], [1.0, 0.45, 0.35, 0.2]);
        /// <summary>A closed, humming mouth: one low resonance, the rest damped (the "m" of a moo).</summary>
        public static Vowel M => new([260, 1000, 2200, 3000], [4, 4, 6, 6], [1.0, 0.12, 0.04, 0.02]);
    }

    /// <summary>
    /// Runs <paramref name="source"/> through the tract while its shape moves through
    /// <paramref name="shapes"/> (time in seconds, vowel), blending neighbouring shapes smoothly.
    /// </summary>
    public static double[] Speak(double[] source, params (double T, Vowel V)[] shapes)
    {
        int formants = shapes[0].V.Hz.Length;
        var o = new double[source.Length];
        for (int f = 0; f < formants; f++)
        {
            int k = f;
            var hz = new Curve([.. shapes.Select(s => (s.T, s.V.Hz[k]))]);
            var q = new Curve([.. shapes.Select(s => (s.T, s.V.Q[k]))]);
            var gain = new Curve([.. shapes.Select(s => (s.T, s.V.Gain[k]))]);
            var band = Biquad.Run(Biquad.Kind.BandPass, source, hz, q);
            for (int i = 0; i < o.Length; i++) o[i] += band[i] * gain[Dsp.Time(i)];
        }
        return o;
    }
}
