namespace Terralume.Vision.Tracking;

/// <summary>
/// The One Euro filter (Casiez, Roussel and Vogel, 2012): a low-pass filter whose cut-off rises with speed, so a
/// still value is smoothed hard (no jitter) and a moving one is followed closely (little lag).
/// </summary>
public sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    double _value, _derivative;
    bool _started;

    public double MinCutoff { get; } = minCutoff;
    public double Beta { get; } = beta;

    /// <summary>The filtered value of <paramref name="x"/>, measured <paramref name="dt"/> seconds after the last one.</summary>
    public double Filter(double x, double dt)
    {
        if (!_started || !(dt > 0))
        {
            if (!_started) { _value = x; _derivative = 0; _started = true; }
            return _value;
        }
        double dx = (x - _value) / dt;
        _derivative += Alpha(derivativeCutoff, dt) * (dx - _derivative);
        double cutoff = MinCutoff + Beta * Math.Abs(_derivative);
        _value += Alpha(cutoff, dt) * (x - _value);
        return _value;
    }

    /// <summary>Forgets the past: the next value is taken as it comes (after a jump, a new detection).</summary>
    public void Reset() => _started = false;

    static double Alpha(double cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
