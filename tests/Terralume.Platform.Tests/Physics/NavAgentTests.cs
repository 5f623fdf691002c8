/*
 * Walks a navigation agent over a small flat page and checks its route, speed, stopping and choice
 * of end point. Page builds and starts a JSON scene, Agent fetches the component under test, and
 * Walk steps frames while asserting that the agent stays inside the area and off the crate. A test
 * sets the destination before it calls Walk, which returns once the agent's velocity is zero. The
 * timings rest on 60 frames to the second.
 */
using System.Numerics;
using Terralume.Platform.Physics;

namespace Terralume.Platform.Tests.Physics;

public sealed class NavAgentTests
{
    // A 2 x 2 page area on a floor that is not an obstacle, with a 0.6 x 0.6 crate in the middle of it.
    static TestHost Page(string agentFields, bool crate = true, Vector3? at = null)
    {
        // The default start lies on the line z = 0 through the crate's centre, so a route to
        // positive x has to bend. The Y of a given start is not used.
        var p = at ?? new Vector3(-0.8f, 0, 0);
        // The trailing comma belongs to the crate's own text, so leaving the crate out still gives
        // a valid JSON list.
        var crateJson = crate ? """{"name": "Crate", "position": [0, 0.15, 0], "components": [{"type": "BoxCollider", "fields": {"size": [0.6, 0.3, 0.6]}}]},""" : "";
        var host = new TestHost().Scene("s", $$$"""
            {"objects": [
              {"name": "Page", "components": [{"type": "NavArea", "fields": {"size": [2, 2]}},
                                              {"type": "BoxCollider", "fields": {"center": [0, -0.05, 0], "size": [2, 0.1, 2], "navObstacle": false}}]},
              {{{crateJson}}}
              {"name": "Raptor", "position": [{{{p.X}}}, 0, {{{p.Z}}}], "components": [{"type": "NavAgent", "fields": {{{agentFields}}}}]}
            ]}
            """);
        host.Start("s");
        return host;
    }

    static NavAgent Agent(TestHost h) => h.Object("Raptor").GetComponent<NavAgent>()!;

    /// <summary>Runs until the agent stands still, checking every frame that it keeps to the area and clear of the crate.</summary>
    static void Walk(TestHost host, float radius, bool crate, int frames = 600)
    {
        var agent = Agent(host);
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            var p = host.Object("Raptor").Transform.Position;
            // The area reaches 1 from the origin each way and the agent's edge must stay inside
            // it: radius 0.1 allows its centre up to 0.9.
            Assert.InRange(MathF.Abs(p.X), 0, 1 - radius + 1e-4f);
            Assert.InRange(MathF.Abs(p.Z), 0, 1 - radius + 1e-4f);
            Assert.Equal(0, p.Y, 5);
            if (crate)
            {
                // Distance from the crate's footprint (0.3 each way) is at least the radius.
                var outside = new Vector2(MathF.Max(MathF.Abs(p.X) - 0.3f, 0), MathF.Max(MathF.Abs(p.Z) - 0.3f, 0));
                // Measuring to the nearest point of the footprint rounds the corners. With radius
                // 0.1, (0.4, 0) is 0.1 away and passes, while (0.35, 0.35) is only about 0.07 away
                // and fails.
                Assert.True(outside.Length() >= radius - 1e-3f, $"frame {i}: {p} is in the crate");
            }
            // An agent starts from rest, so zero velocity counts as arrival only from the twelfth
            // frame on. Running out of frames also ends the walk without a failure, so callers
            // check where the agent ended up.
            if (i > 10 && agent.velocity == Vector3.Zero) return;
        }
    }

    [Fact]
    public void An_agent_goes_round_an_obstacle_to_its_destination()
    {
        var host = Page("""{"speed": 1, "acceleration": 4, "radius": 0.1}""");
        var agent = Agent(host);
        Assert.True(agent.SetDestination(new Vector3(0.8f, 0, 0)));
        Assert.True(agent.Corners.Count() >= 3, "a straight line would cross the crate");
        // The straight distance is 1.6, from -0.8 to 0.8; the way round must add more than 0.1.
        Assert.True(agent.remainingDistance > 1.6f + 0.1f);

        Walk(host, 0.1f, crate: true);
        var p = host.Object("Raptor").Transform.Position;
        Assert.Equal(0.8f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(0f, agent.remainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void Speed_builds_up_at_the_acceleration_and_is_capped_at_the_speed_and_the_agent_faces_its_way()
    {
        var host = Page("""{"speed": 0.5, "acceleration": 1, "radius": 0.05}""", crate: false);
        var agent = Agent(host);
        agent.destination = new Vector3(0.8f, 0, 0.5f);
        host.Frames(15);   // a quarter second: 0.25 units per second
        Assert.Equal(0.25f, agent.velocity.Length(), 2);
        // One second at acceleration 1 would give speed 1, so 0.5 shows the cap. Only about 0.4 of
        // the 1.68 units is covered by then, too early to brake for the end.
        host.Frames(45);
        Assert.Equal(0.5f, agent.velocity.Length(), 2);
        var heading = Vector3.Normalize(new Vector3(1.6f, 0, 0.5f));
        Assert.True(Vector3.Dot(host.Object("Raptor").Transform.Forward, heading) > 0.999f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.05f)]
    public void An_agent_comes_to_rest_within_its_stopping_distance(float stopping)
    {
        var host = Page($$"""{"speed": 2, "acceleration": 8, "radius": 0.05, "stoppingDistance": {{stopping}}}""", crate: false);
        var agent = Agent(host);
        agent.SetDestination(new Vector3(0.8f, 0, 0));
        Walk(host, 0.05f, crate: false);
        // Rest may fall up to 0.02 inside the stopping distance, but beyond it only by rounding:
        // 0.3 allows 0.28 to 0.3001.
        Assert.InRange(agent.remainingDistance, stopping - 0.02f, stopping + 1e-4f);
        Assert.Equal(Vector3.Zero, agent.velocity);

        // Stopped, it stands; let go, it walks on.
        agent.stoppingDistance = 0;
        // Set before the next frame, because with the stopping distance now zero the agent would
        // otherwise walk the rest. The destination is kept, so clearing the flag is enough to
        // resume.
        agent.isStopped = true;
        host.Frames(10);
        Assert.Equal(Vector3.Zero, agent.velocity);
        agent.isStopped = false;
        host.Frames(60);
        Assert.Equal(0.8f, host.Object("Raptor").Transform.Position.X, 3);
    }

    [Fact]
    public void A_destination_off_the_page_or_inside_the_obstacle_is_taken_to_the_nearest_point_the_agent_may_stand_on()
    {
        var host = Page("""{"speed": 2, "acceleration": 8, "radius": 0.1}""");
        var agent = Agent(host);
        agent.SetDestination(new Vector3(-5, 0, 0.5f));
        Walk(host, 0.1f, crate: true);
        Assert.Equal(new Vector3(-0.9f, 0, 0.5f), host.Object("Raptor").Transform.Position, new Vector3Tolerance(1e-3f));

        agent.SetDestination(new Vector3(0.1f, 0, 0.05f));   // in the crate: its nearest side, grown by the radius, is x = 0.4
        Walk(host, 0.1f, crate: true);
        var p = host.Object("Raptor").Transform.Position;
        // The grown side x = 0.4 is 0.3 from the requested point and z = 0.4 is 0.35, so x moves
        // and z stays.
        Assert.Equal(0.4f, p.X, 2);
        Assert.Equal(0.05f, p.Z, 2);
    }

    [Fact]
    public void Without_an_area_there_is_no_destination()
    {
        var host = new TestHost().Scene("s", """{"objects": [{"name": "Raptor", "components": [{"type": "NavAgent"}]}]}""");
        host.Start("s");
        var agent = Agent(host);
        Assert.False(agent.SetDestination(new Vector3(1, 0, 0)));
        host.Frames(10);
        Assert.Equal(Vector3.Zero, host.Object("Raptor").Transform.Position);
    }
}

/// <summary>Vectors equal to within a tolerance on each axis.</summary>
sealed class Vector3Tolerance(float tol) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol && MathF.Abs(a.Z - b.Z) <= tol;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code, which only a
    /// constant ensures.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
