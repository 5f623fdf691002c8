/*
 * Clamping, interpolation, wrapping and easing for floats and vectors, all computed from the
 * arguments alone. The interpolators pass their fraction through Clamp01, so they do not
 * extrapolate. SmoothDamp is the one with memory: the caller owns the velocity and must hand the
 * same variable back on each step.
 */
using System.Numerics;

namespace Terralume.Platform.Maths;

/// <summary>Scalar and vector helpers the components lean on.</summary>
public static class Scalar
{
    /// <summary>
    /// The lower bound is tested first, so it wins for a v below it even if min exceeds max; NaN
    /// fails both tests and comes back unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Inverse of <see cref="Lerp(float,float,float)"/>: where <paramref name="v"/> lies between a and b, clamped.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Goes 0 → length → 0 as t grows, forever.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2f * length);
        // The remainder keeps the sign of t, so a negative one is shifted up a period: t = -1 with
        // length 2 gives 3, and the result is 1.
        if (m < 0) m += 2f * length;
        return length - MathF.Abs(m - length);
    }

    /// <summary>
    /// Floor rounds down, so negative t wraps upward too: -1 with length 3 gives 2.
    /// </summary>
    public static float Repeat(float t, float length) => length <= 0 ? 0 : t - MathF.Floor(t / length) * length;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Critically damped approach of <paramref name="target"/>, reaching it in roughly <paramref name="smoothTime"/> seconds.
    /// <paramref name="velocity"/> carries the state from one call to the next.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without calling Exp; x = 1 gives about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // Capping the gap caps the speed, so the easing aims at a nearer, temporary target.
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the original target.
        if ((originalTarget - current > 0f) == (result > originalTarget))
        {
            result = originalTarget;
            velocity = deltaTime > 0 ? (result - originalTarget) / deltaTime : 0f;
        }
        return result;
    }

    /// <summary>
    /// Each axis eases separately, with no speed cap.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}
