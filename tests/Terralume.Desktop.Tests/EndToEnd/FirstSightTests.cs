using System.Numerics;
using Terralume.Creatures;
using Terralume.Creatures.Bestiary;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>
/// What the desk camera's page view shows once the container has burst and nobody has touched the joystick: every
/// animal stands across the camera's line of sight to it, its head to the picture's right as its page draws it, the
/// whole of it in the picture, and it stays so; on the pack page each raptor does, none hides much of another, and
/// each is at least a fifth of its page's width long.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class FirstSightTests : IDisposable
{
    // A few degrees for a flank seen square; the old three-quarter facing stood some 50 degrees off.
    const float AcrossWithinDegrees = 5f, MostOfAnotherHidden = 0.35f;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-first-sight-");

    public void Dispose() => _dir.Delete(true);

    public static TheoryData<string> Pages => [.. Bestiary.Species];

    static string[] Animals(string page) => page == "Velociraptor" ? ["Leader", "Follower1", "Follower2"] : ["rootCharacterController"];

    /// <summary>The camera's picture, as the tangent of the angle off its axis each way: x right, y up.</summary>
    sealed record Picture(Transform Camera, float TanY, float Aspect)
    {
        public Vector2? Project(Vector3 world)
        {
            var c = Camera.InverseTransformPoint(world);
            return c.Z <= 1e-4f ? null : new Vector2(c.X / c.Z, c.Y / c.Z);
        }

        public bool Holds(Vector2 p) => MathF.Abs(p.X) <= TanY * Aspect && MathF.Abs(p.Y) <= TanY;

        /// <summary>The picture-plane box round every vertex of the object's meshes, as its clips pose it now.</summary>
        public (Vector2 Min, Vector2 Max)? Box(SceneObject animal)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var v in PosedVertices.Of(animal))
            {
                if (Project(v) is not { } p) return null;
                (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
            }
            return min.X <= max.X ? (min, max) : null;
        }
    }

    static Picture PictureOf(AppHost host)
    {
        var camera = host.Runtime.MainCamera!;
        var device = host.Runtime.Services.Device;
        float aspect = device.ScreenHeight > 0 ? device.ScreenWidth / (float)device.ScreenHeight : 16f / 9f;
        return new Picture(camera.Transform, MathF.Tan(camera.fieldOfView * MathF.PI / 360f), aspect);
    }

    static Vector3 Level(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>How long the animal's meshes reach along its facing, nose to tail, in its page's units.</summary>
    static float Length(SceneObject animal, PageOutline page)
    {
        var toPage = page.Transform.WorldToLocal;
        var along = Vector3.Normalize(Vector3.TransformNormal(animal.Transform.Forward, toPage));
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var v in PosedVertices.Of(animal))
        {
            float d = Vector3.Dot(Vector3.Transform(v, toPage), along);
            (lo, hi) = (MathF.Min(lo, d), MathF.Max(hi, d));
        }
        return hi - lo;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void After_the_burst_each_animal_stands_across_the_sight_facing_as_drawn_and_whole_in_the_picture(string page)
    {
        // 0: the burst; 1: the first second out, while the roar plays; 2: two seconds more, left alone.
        object[] steps = [new { key = "C" }, new { wait = 1.0 }, new { wait = 2.0 }];
        var faults = new List<string>();
        var worstOff = new Dictionary<string, float>();
        var boxes = new Dictionary<string, (Vector2 Min, Vector2 Max)>();
        PageRun.Play(_dir, page, steps, (host, done) =>
        {
            if (done < 2) return;
            var picture = PictureOf(host);
            foreach (var name in Animals(page))
            {
                var root = host.Runtime.FindByName(name)!.Transform;
                var sight = Level(root.Position - picture.Camera.Position);
                var facing = Level(root.Forward);
                float off = MathF.Abs(90f - MathF.Acos(Math.Clamp(Vector3.Dot(sight, facing), -1f, 1f)) * 180f / MathF.PI);
                worstOff[name] = MathF.Max(worstOff.GetValueOrDefault(name), off);
                if (Vector3.Dot(facing, picture.Camera.Right) <= 0) faults.Add($"{name} faces the picture's left");
                var box = picture.Box(root.Object);
                if (box is not { } b || !picture.Holds(b.Min) || !picture.Holds(b.Max)) faults.Add($"{name} is not wholly in the picture");
                else boxes[name] = b;
                // Small, but each raptor large enough to see its claws: a fifth of its page's width at least.
                var outline = root.Object.GetComponentInParent<PageOutline>()!;
                if (page == "Velociraptor" && Length(root.Object, outline) < outline.size.X / 5) faults.Add($"{name} is under a fifth of the page's width long");
            }
        });
        foreach (var (name, off) in worstOff)
            if (off > AcrossWithinDegrees) faults.Add($"{name} stood {off:F0} degrees off across the sight");
        // Each raptor's box mostly its own: the pack is spread, not stacked one behind another.
        foreach (var (a, ba) in boxes)
            foreach (var (b, bb) in boxes)
            {
                if (a == b) continue;
                var lo = Vector2.Max(ba.Min, bb.Min);
                var hi = Vector2.Min(ba.Max, bb.Max);
                float shared = MathF.Max(0, hi.X - lo.X) * MathF.Max(0, hi.Y - lo.Y);
                float own = (ba.Max.X - ba.Min.X) * (ba.Max.Y - ba.Min.Y);
                if (shared > MostOfAnotherHidden * own) faults.Add($"{b} covers {100 * shared / own:F0}% of {a}'s box");
            }
        Assert.True(worstOff.Count == Animals(page).Length, $"{page}: the probe saw {worstOff.Count} animals");
        Assert.True(faults.Count == 0, $"{page}: {string.Join("; ", faults.Distinct())}");
    }
}
