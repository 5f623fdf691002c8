/*
 * Checks the scalar, rotation and random helpers against values worked out by hand or against
 * properties such as symmetry and repeatability. The tests share no state; floating-point results
 * are mostly compared with a tolerance.
 */
using System.Numerics;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Tests.Core;

public sealed class MathsTests
{
    /// <summary>
    /// The wave repeats every 2 × length. With length 2, t = 3 is on the way down and gives 4 - 3 =
    /// 1, and t = -1 wraps to 3 and gives 1 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        Assert.Equal(expected, Scalar.PingPong(t, length), 4);

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        float x = 0, v = 0, max = 0;
        for (int i = 0; i < 240; i++)
        {
            // The velocity in v carries over from call to call. 240 steps of 1/60 s make 4 s,
            // eight times the smooth time.
            x = Scalar.SmoothDamp(x, 10, ref v, 0.5f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.InRange(x, 9.99f, 10f);
        Assert.True(max <= 10f);
        // Roughly at the target after a few smooth-times, not before one.
        float y = 0, w = 0;
        for (int i = 0; i < 30; i++) y = Scalar.SmoothDamp(y, 10, ref w, 0.5f, 1f / 60f);
        Assert.InRange(y, 1f, 9f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 120f, 200f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // Compares rotations rather than angles, since different angle triples can describe the
        // same rotation, such as 350 and -10 degrees.
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Angle_between_rotations_and_nlerp_take_the_short_way()
    {
        var a = Rotations.FromEuler(0, 10, 0);
        var b = Rotations.FromEuler(0, 50, 0);
        Assert.Equal(40f, Rotations.Angle(a, b), 2);
        // A negated quaternion is the same rotation, but blending towards it unflipped would go
        // the long way round. The short way ends at yaw 30, 20 degrees from a.
        Assert.Equal(20f, Rotations.Angle(a, Rotations.Nlerp(a, Quaternion.Negate(b), 0.5f)), 1);
        Assert.Equal(20f, Rotations.Angle(a, Rotations.Slerp(a, b, 0.5f)), 2);
    }

    [Fact]
    public void Random_ranges_repeat_for_a_seed_and_exclude_the_integer_top()
    {
        var r1 = new RandomRange(7);
        var r2 = new RandomRange(7);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(r1.Range(-2f, 3f), r2.Range(-2f, 3f));
            Assert.InRange(r1.Range(0, 3), 0, 2);
            // Keeps both generators at the same point in their sequence, so that the float
            // comparison in the next pass still matches.
            r2.Range(0, 3);
        }
    }
}
