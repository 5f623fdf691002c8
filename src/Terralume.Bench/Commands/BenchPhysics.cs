/*
 * Times physics frames and prints their median and 95th percentile in milliseconds. Run loads a
 * JSON scene into a runtime built on test doubles, finds the animal, its feet and the agents, and
 * then alternates a local Step with RunFrame at 60 frames a second. Step sets the motion and
 * RunFrame advances the runtime by one frame. The fall speed and frame counter live in Run and are
 * captured by Step, so the 300 untimed frames lead straight into the 600 timed ones.
 */
using System.Diagnostics;
using System.Numerics;
using Terralume.Platform;
using Terralume.Platform.Physics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Timing;

namespace Terralume.Desktop.Commands;

/// <summary>The physics figure of <c>bench platform</c>: a page with a walking animal whose feet touch it, and a pack of agents.</summary>
static class BenchPhysics
{
    /// <summary>
    /// The floor's top lies at y = 0 and the walls' inner faces at x = ±0.15 and z = ±0.2, matching
    /// the 0.3 by 0.4 NavArea. The page's own colliders set navObstacle to false; the crate does
    /// not set it.
    /// </summary>
    const string Scene = """
        {"objects": [
          {"name": "Page", "components": [{"type": "NavArea", "fields": {"size": [0.3, 0.4]}},
            {"type": "BoxCollider", "fields": {"center": [0, -0.005, 0], "size": [0.3, 0.01, 0.4], "navObstacle": false}},
            {"type": "BoxCollider", "fields": {"center": [0.16, 0.05, 0], "size": [0.02, 0.1, 0.4], "navObstacle": false}},
            {"type": "BoxCollider", "fields": {"center": [-0.16, 0.05, 0], "size": [0.02, 0.1, 0.4], "navObstacle": false}},
            {"type": "BoxCollider", "fields": {"center": [0, 0.05, 0.21], "size": [0.3, 0.1, 0.02], "navObstacle": false}},
            {"type": "BoxCollider", "fields": {"center": [0, 0.05, -0.21], "size": [0.3, 0.1, 0.02], "navObstacle": false}}]},
          {"name": "Crate", "position": [0.05, 0.02, 0.05], "components": [{"type": "BoxCollider", "fields": {"size": [0.04, 0.04, 0.04]}}]},
          {"name": "Animal", "position": [-0.1, 0.001, -0.1], "components": [{"type": "CharacterController", "fields": {"radius": 0.015, "height": 0.04, "center": [0, 0.02, 0], "stepOffset": 0.005, "skinWidth": 0.0005}}],
           "children": [
             {"name": "FootL", "position": [-0.008, 0.002, 0.01], "components": [{"type": "SphereCollider", "fields": {"radius": 0.003, "isTrigger": true}}]},
             {"name": "FootR", "position": [0.008, 0.002, 0.01], "components": [{"type": "SphereCollider", "fields": {"radius": 0.003, "isTrigger": true}}]},
             {"name": "HindL", "position": [-0.008, 0.002, -0.01], "components": [{"type": "SphereCollider", "fields": {"radius": 0.003, "isTrigger": true}}]},
             {"name": "HindR", "position": [0.008, 0.002, -0.01], "components": [{"type": "SphereCollider", "fields": {"radius": 0.003, "isTrigger": true}}]}]},
          {"name": "Raptor1", "position": [0.1, 0, 0.15], "components": [{"type": "NavAgent", "fields": {"speed": 0.1, "acceleration": 0.5, "radius": 0.01, "stoppingDistance": 0.02}}]},
          {"name": "Raptor2", "position": [0.12, 0, 0.12], "components": [{"type": "NavAgent", "fields": {"speed": 0.1, "acceleration": 0.5, "radius": 0.01, "stoppingDistance": 0.02}}]},
          {"name": "Raptor3", "position": [0.08, 0, 0.17], "components": [{"type": "NavAgent", "fields": {"speed": 0.1, "acceleration": 0.5, "radius": 0.01, "stoppingDistance": 0.02}}]}
        ]}
        """;

    public static void Run()
    {
        var catalog = new SceneCatalog();
        catalog.Add("pack", Scene);
        var rt = new Runtime(new PlatformServices
        {
            Logs = new MemoryLog(), Settings = new MemorySettingsStore(), Clock = new SimulatedClock(), Web = new ScriptedWebClient(),
            Permissions = new ScriptedPermissions(), Device = new FakeDevice(), Input = new ScriptedInput(), DataFolder = Path.GetTempPath(),
        }, catalog, ComponentTypes.FromAssemblies());
        rt.Enter(() => rt.LoadScene("pack"));
        rt.RunFrame(1f / 60f);
        var animal = rt.AllObjects().First(o => o.Name == "Animal");
        var cc = animal.GetComponent<CharacterController>()!;
        var feet = animal.Transform.Children.ToArray();
        // Objects without a NavAgent give null, which OfType drops.
        var agents = rt.AllObjects().Select(o => o.GetComponent<NavAgent>()).OfType<NavAgent>().ToArray();
        float fall = 0;
        int frame = 0;
        // The animal walks a circle over the crate's corner, its feet stepping, and the pack follows it.
        void Step()
        {
            // The counter's time doubles as the heading in radians, so a full turn takes 2π
            // seconds, about 377 frames. At 0.06 a second the commanded circle has a radius of
            // 0.06.
            float t = frame++ / 60f;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            // Fall speed builds up by 0.2/60 for each airborne frame and returns to zero on the
            // ground. The division by 60 in Move then turns velocity into one frame's
            // displacement.
            fall = cc.isGrounded ? 0 : fall - 0.2f / 60f;
            cc.Move((dir * 0.06f + new Vector3(0, fall, 0)) / 60f);
            // Each foot switches height every ten frames, and neighbours in the array take
            // opposite phases. With the animal at y = 0.001, a lowered foot's centre is at y = 0,
            // so its 0.003 sphere reaches into the floor; a raised one clears it by 0.002.
            for (int i = 0; i < feet.Length; i++)
                feet[i].LocalPosition = feet[i].LocalPosition with { Y = (frame / 10 + i) % 2 == 0 ? -0.001f : 0.004f };
            foreach (var a in agents) a.SetDestination(animal.Transform.Position);
        }
        // Untimed frames of the same work keep start-up costs such as JIT compilation out of the
        // samples.
        for (int i = 0; i < 300; i++) { rt.Enter(Step); rt.RunFrame(1f / 60f); }
        var times = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Enter(Step);
            rt.RunFrame(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The percentiles below index straight into the list, so it must be sorted first: of 600
        // samples they take entries 300 and 570.
        times.Sort();
        Console.WriteLine($"physics frame, a walking controller with 4 trigger feet + 3 agents round a crate: median {times[times.Count / 2]:0.000} ms, p95 {times[(int)(times.Count * 0.95)]:0.000} ms");
    }
}
