using System.Numerics;
using Terralume.Creatures;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// The joystick held straight at each edge of the page for 10 s in turn: every vertex of the steered animal, as its
/// clips pose it, stays on the paper the whole time, on every page (on the pack page, the little triceratops and the three raptors after it).
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class StayOnPageTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-edges-");

    public void Dispose() => _dir.Delete(true);

    public static TheoryData<string> Pages =>
        ["Triceratops", "Stegosaurus", "Brachiosaurus", "Diplodocus", "Plateosaurus", "Ankylosaurus", "Gigantosaurus", "Velociraptor", "Liopleurodon", "Pteranodon"];

    /// <summary>How far past the paper's edge (page units; 0 inside) the farthest vertex under <paramref name="animal"/> lies.</summary>
    internal static float Overhang(SceneObject animal, PageOutline page)
    {
        var half = page.size / 2;
        var toPage = page.Transform.WorldToLocal;
        float worst = 0;
        foreach (var v in PosedVertices.Of(animal))
        {
            var p = Vector3.Transform(v, toPage);
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(p.X) - half.X, MathF.Abs(p.Z) - half.Y));
        }
        return worst;
    }

    static string[] Chasers(string page) =>
        page == "Velociraptor" ? ["rootCharacterController", "Leader", "Follower1", "Follower2"] : ["rootCharacterController"];

    [Theory]
    [MemberData(nameof(Pages))]
    public void Walked_at_each_edge_for_10_s_no_part_of_the_animal_leaves_the_page(string page)
    {
        (string Edge, double X, double Y)[] edges = [("far", 0, 1), ("right", 1, 0), ("near", 0, -1), ("left", -1, 0)];
        object[] steps = [new { click = "CrateCheckButton" }, new { wait = 1.5 }, .. edges.SelectMany(e => new object[] { new { joystick = new[] { e.X, e.Y }, seconds = 10.0 }, new { wait = 0.2 } })];
        var worst = new float[edges.Length];
        var travelled = new float[edges.Length];
        Vector3? last = null;
        int frame = 0;
        PageRun.Play(_dir, page, steps, (host, done) =>
        {
            if (done < 2 || (done - 2) % 2 != 0) return;
            int edge = (done - 2) / 2;
            if (edge >= edges.Length || frame++ % 3 != 0) return;
            var root = host.Runtime.FindByName("rootCharacterController")!;
            var outline = root.GetComponentInParent<PageOutline>()!;
            // On the pack page the raptors running after the little triceratops must keep to the paper too.
            foreach (var name in Chasers(page))
                worst[edge] = MathF.Max(worst[edge], Overhang(host.Runtime.FindByName(name)!, outline));
            var at = outline.Transform.InverseTransformPoint(root.Transform.Position);
            if (last is { } l) travelled[edge] += Vector3.Distance(l, at);
            last = at;
        });
        for (int i = 0; i < edges.Length; i++)
        {
            Assert.True(travelled[i] > 0.02f, $"{page}: held toward the {edges[i].Edge} edge it hardly moved ({travelled[i]:F3})");
            Assert.True(worst[i] <= 0f, $"{page}: walking at the {edges[i].Edge} edge a part of it reached {worst[i] * 1000:F1} thousandths past the paper");
        }
    }

    [Fact]
    public void An_animal_stopped_at_an_edge_walks_away_when_the_joystick_is_pressed_again_the_other_way()
    {
        // The flyer comes out of its egg near the page's near edge and soon stands against it; the joystick pressed
        // again at once, the other way, must take it back up the page (the second drag begins in the frame the
        // first is let go, while the knob is still on its way home).
        object[] steps = [new { click = "CrateCheckButton" }, new { wait = 1.5 }, new { joystick = new[] { 0.0, -1.0 }, seconds = 2.0 },
            new { joystick = new[] { 0.0, 1.0 }, seconds = 2.0 }];
        float travelled = 0, worst = 0;
        Vector3? last = null;
        PageRun.Play(_dir, "Pteranodon", steps, (host, done) =>
        {
            if (done < 2) return;
            var root = host.Runtime.FindByName("rootCharacterController")!;
            var outline = root.GetComponentInParent<PageOutline>()!;
            worst = MathF.Max(worst, Overhang(root, outline));
            if (done != 3) return;
            var at = outline.Transform.InverseTransformPoint(root.Transform.Position);
            if (last is { } l) travelled += Vector3.Distance(l, at);
            last = at;
        });
        Assert.True(travelled > 0.03f, $"steered away from the edge it moved only {travelled:F3}");
        Assert.True(worst <= 0f, $"a part of it reached {worst * 1000:F1} thousandths past the paper");
    }

    [Fact]
    public void The_swimmer_stays_between_the_paper_and_its_water_surface_while_it_swims_about()
    {
        // Measured from the end of its waking roar, when it may lift its head out of the water.
        object[] steps = [new { click = "CrateCheckButton" }, new { wait = 2.5 }, new { joystick = new[] { 0.7, 0.7 }, seconds = 6.0 }, new { wait = 0.2 },
            new { joystick = new[] { -0.7, -0.7 }, seconds = 6.0 }];
        float top = float.NegativeInfinity, bottom = float.PositiveInfinity, surface = float.NaN;
        int frame = 0;
        PageRun.Play(_dir, "Liopleurodon", steps, (host, done) =>
        {
            if (done < 2 || frame++ % 3 != 0) return;
            var root = host.Runtime.FindByName("rootCharacterController")!;
            var page = root.GetComponentInParent<PageOutline>()!;
            surface = page.Transform.InverseTransformPoint(host.Runtime.FindFirst<WaterRenderer>()!.Transform.Position).Y;
            var toPage = page.Transform.WorldToLocal;
            foreach (var v in PosedVertices.Of(root))
            {
                float y = Vector3.Transform(v, toPage).Y;
                (top, bottom) = (MathF.Max(top, y), MathF.Min(bottom, y));
            }
        });
        Assert.True(top < surface, $"the swimmer rose to {top:F4} above its water surface at {surface:F4}");
        Assert.True(bottom > 0f, $"the swimmer sank to {bottom:F4} into the paper");
    }
}
