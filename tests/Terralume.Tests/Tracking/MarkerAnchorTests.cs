using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Tests;
using Terralume.Tracking;

namespace Terralume.Tests.Tracking;

public sealed class MarkerAnchorTests
{
    static TestHost Started(string fields, float dt, string rotation = "[0, 0, 0]")
    {
        var host = ArRig.Host().Scene("S", $$$"""
            {"objects": [
              {"name": "Follower", "rotation": {{{rotation}}}, "components": [{"type": "MarkerAnchor", "fields": {{{fields}}} }]},
              {"name": "Target", "position": [10, 0, 0], "rotation": [0, 90, 0]}
            ]}
            """);
        // The first frame of the scene already runs one step, so it must have the rate under test too.
        host.Runtime.Enter(() => host.Runtime.LoadScene("S"));
        host.Frame(dt);
        return host;
    }

    /// <summary>How far <paramref name="q"/> is tilted away from the pure heading <paramref name="yaw"/>; precise near zero.</summary>
    static float TiltDegrees(Quaternion q, float yaw)
    {
        var r = Quaternion.Inverse(Rotations.FromEuler(0, yaw, 0)) * q;
        return 2f * MathF.Asin(MathF.Min(1f, new Vector3(r.X, r.Y, r.Z).Length())) * Rotations.Rad2Deg;
    }

    [Theory]
    [InlineData(60, 7.468f)]   // factor 0.75: nlerp leaves a little less than a quarter of the 30 degrees
    [InlineData(45, 0f)]       // factor 1: level in one frame
    [InlineData(20, 0f)]
    public void Locked_to_the_world_vertical_a_tilt_decays_while_the_heading_stays(int fps, float tiltAfterOneFrame)
    {
        var host = Started("""{"lockToWorldY": true}""", 1f / fps, rotation: "[0, 40, 30]");
        var follower = host.Object("Follower").Transform;
        Assert.Equal(tiltAfterOneFrame, TiltDegrees(follower.Rotation, 40), 2);
        host.Frames(9, 1f / fps);
        Assert.True(TiltDegrees(follower.Rotation, 40) < 1e-3f);
        Assert.Equal(40f, Rotations.ToEuler(follower.Rotation).Y, 3);
        Assert.Equal(Vector3.Zero, follower.Position);
    }

    [Theory]
    [InlineData(false, 2f)]   // 2 × 0.1 s of the way to the target
    [InlineData(true, 0f)]
    public void The_anchor_starts_as_the_object_itself_and_a_lost_anchor_removes_the_component(bool lockToAnchor, float x)
    {
        var host = Started($$$"""{"lockToAnchor": {{{(lockToAnchor ? "true" : "false")}}}, "anchor": {"object": "Target"} }""", 0.1f);
        var follower = host.Object("Follower");
        var anchor = follower.GetComponent<MarkerAnchor>()!;
        Assert.Same(follower.Transform, anchor.anchor);
        Assert.Null(follower.Transform.Parent);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);

        anchor.anchor = host.Object("Target").Transform;
        host.Frame(0.1f);
        Assert.Equal(x, follower.Transform.Position.X, 4);
        ArRig.SameRotation(Rotations.FromEuler(0, 90, 0), follower.Transform.Rotation);   // factor 4.5, clamped: reached

        host.Object("Target").Destroy();
        host.Frames(3, 0.1f);
        Assert.Equal(["MarkerAnchor has no anchor"], host.Log.Errors);
        Assert.Null(follower.GetComponent<MarkerAnchor>());
        Assert.False(follower.IsDestroyed);
    }
}
