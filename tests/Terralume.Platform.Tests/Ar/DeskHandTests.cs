/*
 * Drives the desk's virtual hand through simulated keys and pointer moves, and checks where its
 * parts end up in the desk's world space. The constructor starts an AR scene on a
 * VirtualDeskSource and lets the camera come to rest over the page Beta. OnScreen then turns a
 * desk point into the pointer position that should hit it, so the tests go from world to screen
 * and expect the hand to find the way back. The hand reacts during a frame, so each input is
 * followed by one.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Maths;
using Terralume.Platform.Services;

namespace Terralume.Platform.Tests.Ar;

/// <summary>The desk's hand: J shows it, the pointer lays its fingertips on the desk where it points.</summary>
public sealed class DeskHandTests
{
    const string ArScene = """
        {"objects": [{"name": "Origin", "components": [{"type": "ArOrigin", "fields": {"camera": {"object": "Origin/Camera"}}}, {"type": "ImageTracker"}],
                      "children": [{"name": "Camera", "tag": "MainCamera", "components": [{"type": "Camera"}]}]}]}
        """;

    static readonly DeskLayout Layout = new([("Alpha", "pages/a.png", new Vector2(0.21f, 0.297f)), ("Beta", "pages/b.png", new Vector2(0.21f, 0.297f))]);

    readonly TestHost _host = new TestHost().Scene("ar", ArScene);
    readonly VirtualDeskSource _desk;

    public DeskHandTests()
    {
        _desk = new VirtualDeskSource(Layout, _host.Input, _host.Device);
        // The session and the camera permission are in place before the scene starts, so its first
        // frames already run with both.
        _host.Runtime.AddSystem(new ArSession(_host.Runtime, _desk));
        _host.Permissions.Grant(PermissionNames.Camera);
        _host.Start("ar");
        _desk.GlideToPage("Beta", 0.45f, 30f);
        // OnScreen reads the camera's current pose, so a camera still gliding would make the
        // pointer position stale by the next frame.
        _host.FramesUntil(() => !_desk.Camera.Moving, 600);
    }

    // Where a desk point shows on the screen, by the camera's own projection.
    Vector2 OnScreen(Vector3 point)
    {
        // Into camera space, where +Z looks forward and X and Y are the offsets from the middle of
        // the view.
        var c = Vector3.Transform(point - _desk.Camera.Position, Quaternion.Inverse(_desk.Camera.Rotation));
        // The field of view is vertical and in degrees, so dividing by 360 halves it and turns it
        // into radians at once; the width follows from the screen's aspect.
        float tanY = MathF.Tan(VirtualCamera.FieldOfView * MathF.PI / 360f), tanX = tanY * _host.Device.ScreenWidth / _host.Device.ScreenHeight;
        // A point straight ahead has X = Y = 0 and lands at the screen's centre. Y is subtracted
        // because up in the view means a smaller screen Y.
        return new Vector2((1 + c.X / c.Z / tanX) * _host.Device.ScreenWidth / 2, (1 - c.Y / c.Z / tanY) * _host.Device.ScreenHeight / 2);
    }

    /// <summary>
    /// The key is held for one whole frame, and the second frame lets the release register, so a
    /// later Press counts as a new one.
    /// </summary>
    void Press(Key key)
    {
        _host.Input.Press(key);
        _host.Frame();
        _host.Input.Release(key);
        _host.Frame();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, -0.4f)]
    [InlineData(-0.45f, 0.35f)]
    public void The_fingertips_go_where_the_pointer_points_and_the_hand_reaches_in_from_the_camera(float u, float v)
    {
        var target = Layout.Find("Beta")!.Point(u, v);
        Press(Key.J);
        Assert.True(_desk.Hand.On);

        _host.Input.Pointer = OnScreen(target);
        _host.Frame();

        // Within 2 mm in all three axes, height included.
        Assert.InRange(Vector3.Distance(_desk.Hand.Tip, target), 0, 0.002f);
        var fingers = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, _desk.Hand.Yaw, 0));
        var looking = Vector3.Transform(Vector3.UnitZ, _desk.Camera.Rotation) with { Y = 0 };
        // Both are unit vectors flat on the desk, so a dot product of 0.999 allows a heading error
        // of about 2.6 degrees.
        Assert.InRange(Vector3.Dot(fingers, Vector3.Normalize(looking)), 0.999f, 1.001f);
    }

    [Fact]
    public void A_placed_hand_stays_until_the_pointer_moves_and_J_hides_it()
    {
        var placed = Layout.Find("Beta")!.Point(0.1f, 0.1f);
        _desk.PlaceHand(placed);
        var tip = _desk.Hand.Tip;
        // Only X and Z are compared, since the tip's height above the desk may differ from the
        // page's.
        Assert.InRange(Vector2.Distance(new(tip.X, tip.Z), new(placed.X, placed.Z)), 0, 1e-5f);
        for (int i = 0; i < 5; i++) _host.Frame();
        Assert.Equal(tip, _desk.Hand.Tip);

        _host.Input.Pointer += new Vector2(40, 0);
        _host.Frame();
        Assert.NotEqual(tip, _desk.Hand.Tip);

        Press(Key.J);
        Assert.False(_desk.Hand.On);
    }

    [Fact]
    public void The_hand_lies_on_the_desk_under_its_fingertips_and_rises_toward_the_wrist()
    {
        _desk.PlaceHand(Layout.Find("Alpha")!.Centre);
        var centres = _desk.Hand.Parts().Select(p => p.World.Translation).ToList();
        // Nothing under the desk top, the fingertips' ends just over it, the forearm well above.
        Assert.All(centres, c => Assert.True(c.Y >= DeskLayout.DeskHeight, $"a part at {c.Y - DeskLayout.DeskHeight:F3} m under the desk top"));
        // In metres: some part's centre is within 1.5 cm of the desk top, and another is more than
        // 6 cm above it.
        Assert.Contains(centres, c => c.Y - DeskLayout.DeskHeight < 0.015f);
        Assert.Contains(centres, c => c.Y - DeskLayout.DeskHeight > 0.06f);
    }
}
