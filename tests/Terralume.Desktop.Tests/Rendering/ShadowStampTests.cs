using System.Numerics;
using Terralume.Desktop.Rendering;

namespace Terralume.Desktop.Tests.Rendering;

/// <summary>The kept shadow mask is laid again only while what it was drawn from has not moved past its tolerance.</summary>
public sealed class ShadowStampTests
{
    static readonly object Caster = new(), Other = new();

    static void Stamp(ShadowStamp stamp, object caster, Vector3 camera, float angle)
    {
        stamp.Begin();
        stamp.Add(caster);
        stamp.Add(camera, tolerance: 0.01f);
        stamp.Add(angle);
    }

    [Fact]
    public void Nothing_matches_before_a_mask_was_kept()
    {
        var stamp = new ShadowStamp();
        Stamp(stamp, Caster, Vector3.Zero, 0);
        Assert.False(stamp.Matches);
        stamp.Begin();
        stamp.Keep();
        Assert.False(stamp.Matches);   // an empty stamp says nothing about the mask
    }

    public static TheoryData<string, object, Vector3, float, bool> Changes => new()
    {
        { "unchanged", Caster, Vector3.Zero, 0f, true },
        { "moved within its tolerance", Caster, new Vector3(0.009f, -0.009f, 0), 0f, true },
        { "moved past its tolerance", Caster, new Vector3(0, 0, 0.011f), 0f, false },
        { "an exact value changed a little", Caster, Vector3.Zero, 1e-6f, false },
        { "another caster", Other, Vector3.Zero, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_matches_the_kept_mask_only_within_each_values_tolerance(string name, object caster, Vector3 camera, float angle, bool matches)
    {
        var stamp = new ShadowStamp();
        Stamp(stamp, Caster, Vector3.Zero, 0);
        stamp.Keep();
        Stamp(stamp, caster, camera, angle);
        Assert.True(stamp.Matches == matches, name);
    }

    [Fact]
    public void A_camera_creeping_by_small_steps_is_measured_from_the_kept_mask_not_from_the_last_frame()
    {
        var stamp = new ShadowStamp();
        Stamp(stamp, Caster, Vector3.Zero, 0);
        stamp.Keep();
        int frames = 0;
        // Each step is a fifth of the tolerance: the mask must be drawn anew once the steps add up past it.
        for (float x = 0.002f; x < 0.05f; x += 0.002f, frames++)
        {
            Stamp(stamp, Caster, new Vector3(x, 0, 0), 0);
            if (!stamp.Matches) break;
        }
        Assert.InRange(frames, 4, 5);
    }

    [Fact]
    public void A_caster_more_or_less_does_not_match()
    {
        var stamp = new ShadowStamp();
        Stamp(stamp, Caster, Vector3.Zero, 0);
        stamp.Keep();
        Stamp(stamp, Caster, Vector3.Zero, 0);
        stamp.Add(Other);
        Assert.False(stamp.Matches);
    }
}
