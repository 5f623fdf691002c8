using System.Numerics;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Services;

/// <summary>The tilt made up from the mouse and the arrow keys, on a 1280 x 720 window.</summary>
public sealed class DesktopMotionTests
{
    readonly HostInput _input = new();
    readonly HashSet<Key> _held = new();
    Vector2 _mouse = new(640, 360);
    readonly DesktopMotion _motion;

    public DesktopMotionTests()
    {
        _input.DeviceKey = _held.Contains;
        _input.DevicePointer = () => (_mouse, false);
        _motion = new DesktopMotion(_input, new FakeDevice { ScreenWidth = 1280, ScreenHeight = 720 });
    }

    Vector2 TiltWith(Vector2 mouse, params Key[] keys)
    {
        _mouse = mouse;
        _held.Clear();
        _held.UnionWith(keys);
        _input.Poll();
        return _motion.Tilt();
    }

    /// <summary>How far gravity leans from straight into the screen, in degrees.</summary>
    static float Lean(Vector3 g) => MathF.Acos(Vector3.Dot(Vector3.Normalize(g), -Vector3.UnitZ)) * 180 / MathF.PI;

    [Fact]
    public void The_mouse_at_the_centre_leaves_the_device_lying_flat()
    {
        Assert.Equal(Vector2.Zero, TiltWith(new(640, 360)));
        Assert.Equal(new StillMotion().Gravity, _motion.Gravity);
        Assert.Equal(_motion.Gravity, _motion.Acceleration);
        Assert.False(_motion.HasSensor);
    }

    public static TheoryData<float, float, float, float> MouseTilts => new()
    {
        // mouse x, y -> tilt x (right edge down), y (top edge down)
        { 1280, 360, 1, 0 },
        { 0, 360, -1, 0 },
        { 640, 0, 0, 1 },
        { 640, 720, 0, -1 },
        { 960, 180, 0.5f, 0.5f },
        { 320, 540, -0.5f, -0.5f },
        // Beyond an edge, as in a drag that leaves the window: as at that edge, never past full tilt.
        { 1500, 360, 1, 0 },
        { -40, 360, -1, 0 },
        { 640, -30, 0, 1 },
        { 2000, 900, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(MouseTilts))]
    public void The_mouse_offset_from_the_centre_lowers_the_edge_it_moves_toward(float x, float y, float tx, float ty)
    {
        var tilt = TiltWith(new(x, y));
        Assert.Equal(tx, tilt.X, 0.001f);
        Assert.Equal(ty, tilt.Y, 0.001f);
        // Gravity leans toward the lowered edge, by the whole tilt angle at an edge.
        var g = _motion.Gravity;
        Assert.Equal(1f, g.Length(), 0.0001f);
        Assert.Equal(MathF.Sign(tx), MathF.Sign(g.X));
        Assert.Equal(MathF.Sign(ty), MathF.Sign(g.Y));
        Assert.True(g.Z < 0, $"gravity {g} points out of the screen");
        if (tx == 0 || ty == 0)
            Assert.Equal(DesktopMotion.MaxTiltDegrees * MathF.Max(MathF.Abs(tx), MathF.Abs(ty)), Lean(g), 0.01f);
    }

    public static TheoryData<Key[], float, float> KeyTilts => new()
    {
        // Keys held with the mouse at the right edge, a quarter up: each key takes over its own axis only.
        { [Key.Right], 1, 0.5f },
        { [Key.Left], -1, 0.5f },
        { [Key.Up], 1, 1 },
        { [Key.Down], 1, -1 },
        { [Key.Left, Key.Down], -1, -1 },
        // Opposite keys together cancel out and leave that axis to the mouse.
        { [Key.Left, Key.Right], 1, 0.5f },
        { [Key.Up, Key.Down, Key.Left], -1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(KeyTilts))]
    public void An_arrow_key_tilts_fully_to_its_side_and_takes_its_axis_from_the_mouse(Key[] keys, float tx, float ty)
    {
        var tilt = TiltWith(new(1280, 180), keys);
        Assert.Equal(new Vector2(tx, ty), tilt);
    }

    [Fact]
    public void Without_a_window_the_mouse_does_not_count_but_the_keys_and_a_scripted_pointer_do()
    {
        _input.DevicePointer = null;
        // No window: the pointer reads as the top-left corner, which must not tilt the device.
        Assert.Equal(Vector2.Zero, TiltWith(new(1280, 0)));
        Assert.Equal(new Vector2(0, -1), TiltWith(new(1280, 0), Key.Down));

        _input.ScriptPointer = new Vector2(1280, 360);
        Assert.Equal(new Vector2(1, 0), TiltWith(default));
    }

    [Fact]
    public void A_window_of_no_size_yet_gives_no_tilt_and_no_nan()
    {
        var motion = new DesktopMotion(_input, new FakeDevice { ScreenWidth = 0, ScreenHeight = 0 });
        TiltWith(new(10, 10));
        Assert.Equal(Vector2.Zero, motion.Tilt());
        Assert.Equal(new StillMotion().Gravity, motion.Gravity);
    }
}
