using System.Numerics;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// A page bent as <see cref="Curl"/> says, as points in the page frame (X right, Y out of the paper, Z to the top
/// edge, metres). The bend follows the paper's own length, so the printed width is kept along the curve and the
/// corners come closer together as it bows, as real paper does.
/// </summary>
public sealed class PageSurface
{
    const int Samples = 256;
    readonly float _height;
    readonly float[] _x = new float[Samples + 1];
    readonly float[] _y = new float[Samples + 1];

    public PageSurface(float widthMeters, float heightMeters, Curl curl)
    {
        _height = heightMeters;
        // Each step along the paper covers width/Samples of it; what the normal takes, the page's X loses. Paper
        // cannot rise more steeply than its own length allows: a bend asked to is held just short of upright there.
        float step = widthMeters / Samples;
        _x[0] = 0;
        _y[0] = Offset(curl, 0);
        for (int i = 1; i <= Samples; i++)
        {
            float dy = Math.Clamp(Offset(curl, (float)i / Samples) - Offset(curl, (float)(i - 1) / Samples), -0.95f * step, 0.95f * step);
            _y[i] = _y[i - 1] + dy;
            _x[i] = _x[i - 1] + MathF.Sqrt(step * step - dy * dy);
        }
        float middle = _x[Samples] / 2;
        for (int i = 0; i <= Samples; i++) _x[i] -= middle;
    }

    /// <summary>The point at <paramref name="u"/> (0 at the left edge, 1 at the right) and <paramref name="v"/> (0 at the bottom, 1 at the top).</summary>
    public Vector3 Point(float u, float v)
    {
        float f = Math.Clamp(u, 0, 1) * Samples;
        int i = Math.Min(Samples - 1, (int)f);
        float t = f - i;
        return new Vector3(_x[i] + (_x[i + 1] - _x[i]) * t, _y[i] + (_y[i + 1] - _y[i]) * t, (v - 0.5f) * _height);
    }

    static float Offset(Curl curl, float u)
    {
        float bow = curl.Sag * 4 * u * (1 - u);
        float lift = u > 0.8f ? curl.Lift * MathF.Pow((u - 0.8f) / 0.2f, 2) : 0;
        float dip = u < 1f / 6 ? -curl.SpineDip * MathF.Pow(1 - u * 6, 2) : 0;
        return bow + lift + dip;
    }
}
