using System.Numerics;
using Terralume.Platform.Physics;

namespace Terralume.Platform.Tests.Physics;

public sealed class CharacterControllerTests
{
    // A floor whose top is y = 0, a wall whose near face is x = 1.5, a low kerb (0.2 high) and a high block (0.6 high)
    // along the z axis from z = 3 to 5, and a capsule 2 high, 0.5 round, whose object stands at its feet.
    static TestHost World(string walker, Vector3 start) => Start($$$"""
        {"objects": [
          {"name": "Floor", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [20, 1, 20], "navObstacle": false}}]},
          {"name": "Wall", "position": [2, 1, 0], "components": [{"type": "BoxCollider", "fields": {"size": [1, 4, 20]}}]},
          {"name": "Kerb", "position": [-3, 0.1, 4], "components": [{"type": "BoxCollider", "fields": {"size": [2, 0.2, 2]}}]},
          {"name": "Block", "position": [-6, 0.3, 4], "components": [{"type": "BoxCollider", "fields": {"size": [2, 0.6, 2]}}]},
          {"name": "Animal", "position": [{{{start.X}}}, {{{start.Y}}}, {{{start.Z}}}], "components": [
            {"type": "CharacterController", "fields": {"radius": 0.5, "height": 2, "center": [0, 1, 0], "stepOffset": 0.3, "skinWidth": 0.01}},
            {"type": "Walker", "fields": {{{walker}}}}]}
        ]}
        """);

    static TestHost Start(string json)
    {
        var host = new TestHost().Scene("s", json);
        host.Start("s");
        return host;
    }

    static CharacterController Cc(TestHost h) => h.Object("Animal").GetComponent<CharacterController>()!;

    [Fact]
    public void A_falling_capsule_lands_on_the_floor_and_stays_grounded_with_no_speed()
    {
        var host = World("""{"gravity": 20}""", new Vector3(0, 1, 0));
        var cc = Cc(host);
        host.Frames(5);
        Assert.False(cc.isGrounded);
        Assert.True(cc.velocity.Y < -1f, $"falling velocity {cc.velocity}");

        host.Frames(60);
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, host.Object("Animal").GetComponent<Walker>()!.lastFlags);
        Assert.InRange(host.Object("Animal").Transform.Position.Y, 0f, 0.02f);
        Assert.True(cc.velocity.Length() < 1e-3f, $"resting velocity {cc.velocity}");

        // Pressed down by gravity every frame, it stays on the floor and stays grounded.
        host.Frames(30);
        Assert.True(cc.isGrounded);
        Assert.InRange(host.Object("Animal").Transform.Position.Y, 0f, 0.02f);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_stops_at_it_and_slides_along_it()
    {
        var host = World("""{"gravity": 20, "walk": [3, 0, 3]}""", new Vector3(0, 0.02f, 0));
        var cc = Cc(host);
        var walker = host.Object("Animal").GetComponent<Walker>()!;
        host.Frames(60);   // one second: 3 units each way if nothing were in the way

        var p = host.Object("Animal").Transform.Position;
        Assert.InRange(p.X, 0.97f, 1f);           // the wall's face is at 1.5, the capsule 0.5 round, kept a skin away
        Assert.InRange(p.Z, 2.9f, 3.05f);         // the part of the walk along the wall goes on
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, walker.lastFlags);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.velocity.X, -0.01f, 0.01f);
        Assert.InRange(cc.velocity.Z, 2.9f, 3.1f);
    }

    [Theory]
    [InlineData(-3f, true)]    // a 0.2 kerb is under the 0.3 step offset: walked onto
    [InlineData(-6f, false)]   // a 0.6 block is not: it stops the capsule
    public void A_ledge_below_the_step_offset_is_climbed_and_a_higher_one_blocks(float x, bool climbed)
    {
        var host = World("""{"gravity": 20, "walk": [0, 0, 2]}""", new Vector3(x, 0.02f, 2f));
        host.Frames(60);
        var p = host.Object("Animal").Transform.Position;
        if (climbed)
        {
            Assert.InRange(p.Z, 3.95f, 4.05f);   // not slowed by the climb
            Assert.InRange(p.Y, 0.19f, 0.23f);
        }
        else
        {
            Assert.InRange(p.Z, 2.485f, 2.495f);   // the block's face at 3, minus the radius and the skin
            Assert.InRange(p.Y, 0f, 0.02f);
        }
        Assert.True(Cc(host).isGrounded);
    }

    [Fact]
    public void A_fast_move_does_not_pass_through_a_thin_wall_and_triggers_do_not_block()
    {
        var host = Start("""
            {"objects": [
              {"name": "Pane", "position": [0, 0, 5], "components": [{"type": "BoxCollider", "fields": {"size": [10, 10, 0.05]}}]},
              {"name": "Mist", "position": [0, 0, 2], "components": [{"type": "BoxCollider", "fields": {"size": [10, 10, 1], "isTrigger": true}}]},
              {"name": "Animal", "components": [{"type": "CharacterController", "fields": {"radius": 0.5, "height": 2, "stepOffset": 0}}]}
            ]}
            """);
        var cc = Cc(host);
        var flags = CollisionFlags.None;
        host.Runtime.Enter(() => flags = cc.Move(new Vector3(0, 0, 50)));
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.InRange(host.Object("Animal").Transform.Position.Z, 4.46f, 4.475f);
    }
}
