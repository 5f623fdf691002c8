namespace Terralume.ArtGen.Synth;

/// <summary>
/// A value over time through breakpoints with cosine easing between them: pitch glides, loudness
/// swells and formant sweeps all use it, so nothing jumps (a jump is a click).
/// </summary>
sealed class Curve
{
    readonly (double T, double V)[] points;

    public Curve(params (double T, double V)[] points)
    {
        if (points.Length == 0) throw new ArgumentException("a curve needs a point");
        this.points = [.. points.OrderBy(p => p.T)];
    }

    public static Curve Constant(double v) => new((0, v));

    public double this[double t] => At(t);

    public double At(double t)
    {
        if (t <= points[0].T) return points[0].V;
        for (int i = 1; i < points.Length; i++)
            if (t < points[i].T)
            {
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                double u = (t - t0) / (t1 - t0);
                return v0 + (v1 - v0) * (0.5 - 0.5 * Math.Cos(Math.PI * u));
            }
        return points[^1].V;
    }

    public double End => points[^1].T;

    /// <summary>The same shape stretched in time and scaled in value.</summary>
    public Curve Scaled(double time = 1, double value = 1) => new([.. points.Select(p => (p.T * time, p.V * value))]);
}
