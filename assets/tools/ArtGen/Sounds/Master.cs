namespace Terralume.ArtGen.Synth;

/// <summary>
/// The last stage of every sound: remove rumble below hearing, fade the ends, push into a look-ahead
/// limiter (louder sounds are driven harder, which raises their loudness without raising their peak),
/// and set the peak to the ceiling.
/// </summary>
static class Master
{
    /// <summary>The peak every file ends on: -1 dBFS leaves room for playback resampling.</summary>
    public const double CeilingDb = -1;

    /// <param name="drive">dB by which the peak is pushed over the ceiling before limiting (0 leaves the shape untouched).</param>
    /// <param name="peakDb">Where the peak finally sits; below the ceiling for sounds that should stay quiet.</param>
    public static double[] Finish(double[] x, double drive = 0, double peakDb = CeilingDb, double lowCutHz = 28)
    {
        var y = Biquad.HighPass(x, lowCutHz);
        Envelopes.FadeEnds(y);
        double peak = Dsp.Peak(y);
        if (peak <= 0) throw new InvalidOperationException("a generated sound came out silent");
        Dsp.Scale(y, Dsp.Db(drive) / peak);
        y = Limit(y, 1);
        Envelopes.FadeEnds(y);
        return Dsp.Scale(y, Dsp.Db(peakDb) / Dsp.Peak(y));
    }

    /// <summary>
    /// Gain riding without distortion: the gain each sample needs is held over a 4 ms window on both sides
    /// and averaged over the same window, so it is already down when a peak arrives, then recovers over ~80 ms.
    /// </summary>
    static double[] Limit(double[] x, double ceiling)
    {
        int w = Dsp.Samples(0.004), n = x.Length;
        var need = new double[n];
        for (int i = 0; i < n; i++) need[i] = Math.Min(1, ceiling / Math.Max(Math.Abs(x[i]), 1e-12));
        var held = SlidingMin(need, w);
        // Average of the held gain over ±w: every sample in the window holds at most the gain this one needs.
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + held[i];
        double release = 1 - Math.Exp(-1 / (0.08 * Dsp.Rate)), g = 1;
        var o = new double[n];
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - w), b = Math.Min(n, i + w + 1);
            double target = (prefix[b] - prefix[a]) / (b - a);
            g = target < g ? target : g + (target - g) * release;
            o[i] = x[i] * g;
        }
        return o;
    }

    /// <summary>Minimum over [i - w, i + w] for each i (a monotonic deque, linear time).</summary>
    static double[] SlidingMin(double[] x, int w)
    {
        int n = x.Length;
        var o = new double[n];
        var dq = new LinkedList<int>();
        for (int j = 0; j < n + w; j++)
        {
            if (j < n)
            {
                while (dq.Count > 0 && x[dq.Last!.Value] >= x[j]) dq.RemoveLast();
                dq.AddLast(j);
            }
            int i = j - w;
            if (i < 0) continue;
            while (dq.First!.Value < i - w) dq.RemoveFirst();
            o[i] = x[dq.First.Value];
        }
        return o;
    }
}
