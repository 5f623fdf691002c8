namespace Terralume.ArtGen.Synth;

/// <summary>
/// A small room: four damped feedback combs in parallel and two all-passes in series. Enough to put a
/// dry synthetic call into a space without the metallic ring of a single echo.
/// </summary>
static class Room
{
    /// <summary>
    /// Mixes <paramref name="wet"/> of the room into <paramref name="x"/>; <paramref name="size"/> scales the delays
    /// (1 is a living room, 2 a hall), <paramref name="tail"/> seconds are added for the decay to ring out.
    /// </summary>
    public static double[] Reverb(double[] x, double wet, double size = 1, double tail = 0.4, double damping = 0.35)
    {
        var o = new double[x.Length + Dsp.Samples(tail)];
        Array.Copy(x, o, x.Length);
        if (wet <= 0) return o;
        double[] combMs = [29.7, 37.1, 41.1, 43.7];
        var sum = new double[o.Length];
        foreach (var ms in combMs)
        {
            int d = Math.Max(1, (int)(ms * size * Dsp.Rate / 1000));
            var line = new double[d];
            double feedback = Math.Pow(0.001, d / (Dsp.Rate * (0.9 * size))), low = 0;
            int p = 0;
            for (int i = 0; i < o.Length; i++)
            {
                double y = line[p];
                low = y * (1 - damping) + low * damping;
                line[p] = o[i] + low * feedback;
                p = (p + 1) % d;
                sum[i] += y / combMs.Length;
            }
        }
        foreach (var ms in new[] { 5.0, 1.7 })
        {
            int d = Math.Max(1, (int)(ms * Dsp.Rate / 1000));
            var line = new double[d];
            int p = 0;
            for (int i = 0; i < sum.Length; i++)
            {
                double buf = line[p], input = sum[i];
                sum[i] = -0.5 * input + buf;
                line[p] = input + 0.5 * buf;
                p = (p + 1) % d;
            }
        }
        for (int i = 0; i < o.Length; i++) o[i] = o[i] * (1 - wet * 0.5) + sum[i] * wet;
        return o;
    }
}
