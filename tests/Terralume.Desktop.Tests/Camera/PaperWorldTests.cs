using System.Numerics;
using Terralume.Desktop.CameraFeeds;
using Terralume.Platform.Ar;
using Terralume.Platform.Maths;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>
/// Pages seen by a camera that cannot feel gravity, stood in a level world. The views are of sheets lying on a
/// table, a little askew each, from cameras pitched, turned and rolled as hands hold them; what the camera reports is
/// each page's exact pose in its own space, as the recogniser gives it.
/// </summary>
public sealed class PaperWorldTests
{
    static readonly (string Name, Vector3 Centre, float Yaw)[] Table =
        [("A", new(0, 0.75f, 0), -2.7f), ("B", new(0.245f, 0.75f, 0.02f), 1.8f), ("C", new(-0.2f, 0.75f, -0.3f), 3.6f)];

    static Quaternion PageTurn(float yaw) => Rotations.FromEuler(0, yaw, 0);

    static PageObservation Seen(int page, Vector3 cameraAt, Quaternion cameraTurn, TrackingState state = TrackingState.Tracking)
    {
        var (name, centre, yaw) = Table[page];
        var toCamera = Quaternion.Inverse(cameraTurn);
        return new PageObservation(name, Vector3.Transform(centre - cameraAt, toCamera), Quaternion.Concatenate(PageTurn(yaw), toCamera), state);
    }

    /// <summary>A camera <paramref name="distance"/> from page A's middle, looking at it with the given pitch, heading and roll.</summary>
    static (Vector3 At, Quaternion Turn) Camera(float pitch, float heading, float roll, float distance)
    {
        var turn = Rotations.FromEuler(pitch, heading, roll);
        return (Table[0].Centre - Vector3.Transform(Vector3.UnitZ, turn) * distance, turn);
    }

    [Theory]
    [InlineData(50f, 0f, 0f, 0.38f)]     // the desk's usual view
    [InlineData(28f, 140f, 0f, 0.6f)]    // steep, from across the table
    [InlineData(89f, -35f, 0f, 0.3f)]    // straight down
    [InlineData(40f, 70f, 25f, 0.45f)]   // a webcam held rolled
    [InlineData(8f, 10f, -10f, 1.2f)]    // nearly edge on, far off
    public void Pages_lie_level_and_the_camera_sees_them_from_where_it_is(float pitch, float heading, float roll, float distance)
    {
        var (at, turn) = Camera(pitch, heading, roll, distance);
        var world = new PaperWorld();

        var placed = world.Place([Seen(0, at, turn), Seen(1, at, turn, TrackingState.Limited), Seen(2, at, turn, TrackingState.Limited)], []);

        // Up in the camera's picture is the table's up: the animal stands on the paper, not square to the picture.
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(turn));
        Assert.InRange(Angle(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(world.CameraRotation)), up), 0, 0.05);
        // The world is the page's: its top edge along +Z, as scenes lay out what stands beside the animal.
        Assert.InRange(Rotations.Angle(placed[0].Rotation, Quaternion.Identity), 0, 0.05);
        for (int i = 0; i < Table.Length; i++)
        {
            Assert.InRange(Angle(Vector3.Transform(Vector3.UnitY, placed[i].Rotation), Vector3.UnitY), 0, 0.05);
            // The sheets keep their places and turns relative to each other.
            var truth = Table[i].Centre - Table[0].Centre;
            var seenThere = Vector3.Transform(placed[i].Position - placed[0].Position, Quaternion.Inverse(placed[0].Rotation));
            Assert.InRange(Vector3.Distance(Vector3.Transform(truth, Quaternion.Inverse(PageTurn(Table[0].Yaw))), seenThere), 0, 1e-4);
            Assert.InRange(Rotations.Angle(Quaternion.Concatenate(placed[i].Rotation, Quaternion.Inverse(placed[0].Rotation)),
                Quaternion.Concatenate(PageTurn(Table[i].Yaw), Quaternion.Inverse(PageTurn(Table[0].Yaw)))), 0, 0.05);
        }
    }

    [Fact]
    public void The_world_holds_still_while_the_camera_moves_and_pages_come_and_go()
    {
        var world = new PaperWorld();
        var (at1, turn1) = Camera(50, 0, 0, 0.38f);
        var first = world.Place([Seen(0, at1, turn1), Seen(1, at1, turn1, TrackingState.Limited)], []);
        var cameraBefore = world.CameraPosition;

        // The camera orbits and comes closer: the pages stay where they lay, the camera is what moves.
        var (at2, turn2) = Camera(35, 60, 5, 0.3f);
        var second = world.Place([Seen(0, at2, turn2), Seen(1, at2, turn2, TrackingState.Limited)], []);
        AssertSamePose(first[1], second[1]);
        var moved = Vector3.Transform(at2 - at1, Quaternion.Inverse(PageTurn(Table[0].Yaw)));
        var placedMove = Vector3.Transform(world.CameraPosition - cameraBefore, Quaternion.Inverse(first[0].Rotation));
        Assert.InRange(Vector3.Distance(moved, placedMove), 0, 1e-4);

        // The reference page is lost: the other takes over from where it lies, without a jump.
        var third = world.Place([Seen(0, at2, turn2, TrackingState.None) with { Position = second[0].Position }, Seen(1, at2, turn2)], []);
        AssertSamePose(second[1], third[1]);

        // No page in view: the camera stays where it was.
        var (cameraAt, cameraTurn) = (world.CameraPosition, world.CameraRotation);
        world.Place([], ["A", "B"]);
        Assert.Equal(cameraAt, world.CameraPosition);
        Assert.Equal(cameraTurn, world.CameraRotation);
    }

    [Fact]
    public void A_reference_glimpsed_from_few_points_gives_the_world_to_a_page_tracked_in_full()
    {
        var world = new PaperWorld();
        var (at1, turn1) = Camera(50, 0, 0, 0.38f);
        world.Place([Seen(0, at1, turn1)], []);

        // The camera moves on to page B; A, at the edge of the picture now, is followed from a few points, its pose
        // rough (tilted 17 degrees), while B is tracked exactly.
        var (at2, turn2) = Camera(28, 10, 0, 0.45f);
        var rough = Seen(0, at2, turn2, TrackingState.Limited);
        rough = rough with { Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 17f * MathF.PI / 180), rough.Rotation) };
        var onB = Seen(1, at2, turn2);
        var placed = world.Place([rough, onB], []);

        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(turn2));
        Assert.InRange(Angle(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(world.CameraRotation)), up), 0, 0.05);
        Assert.InRange(Angle(Vector3.Transform(Vector3.UnitY, placed[1].Rotation), Vector3.UnitY), 0, 0.05);

        // Back in full, A does not take the world back while B is tracked, so the world cannot pass between two sheets
        // frame by frame: B's pose, turned 3 degrees, still says where the camera is.
        var cameraTurn = world.CameraRotation;
        world.Place([Seen(0, at2, turn2), onB with { Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3f * MathF.PI / 180), onB.Rotation) }], []);
        Assert.InRange(Rotations.Angle(cameraTurn, world.CameraRotation), 2.9, 3.1);
    }

    [Fact]
    public void A_page_seen_again_after_a_pan_is_where_it_was()
    {
        var world = new PaperWorld();
        var (at1, turn1) = Camera(50, 0, 0, 0.38f);
        var before = world.Place([Seen(2, at1, turn1)], []);
        world.Place([Seen(2, at1, turn1, TrackingState.None) with { Position = before[0].Position }], []);

        var (at2, turn2) = Camera(45, -40, 0, 0.5f);
        var after = world.Place([Seen(2, at2, turn2)], []);

        AssertSamePose(before[0], after[0]);
    }

    static void AssertSamePose(PageObservation expected, PageObservation actual)
    {
        Assert.InRange(Vector3.Distance(expected.Position, actual.Position), 0, 1e-4);
        Assert.InRange(Rotations.Angle(expected.Rotation, actual.Rotation), 0, 0.05);
    }

    static double Angle(Vector3 a, Vector3 b) =>
        Math.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180 / Math.PI;
}
