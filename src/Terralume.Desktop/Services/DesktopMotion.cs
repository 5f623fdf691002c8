using System.Numerics;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// Device motion on a computer, which has no motion sensor: the tilt of a phone held over the page is made up from
/// the mouse's offset from the window's centre (at an edge, <see cref="MaxTiltDegrees"/>), and the arrow keys tilt
/// fully to their side while held, taking over that axis from the mouse. Moving the mouse right lowers the right
/// edge, up lowers the top edge; gravity then leans toward the lowered edge. A pointer beyond an edge (a drag that
/// leaves the window) tilts as at that edge, so the view does not snap flat a pixel past full tilt. The device is
/// still, so the accelerometer reads gravity alone. Without a window and without a scripted pointer the mouse does
/// not count.
/// </summary>
public sealed class DesktopMotion : IDeviceMotion
{
    public const float MaxTiltDegrees = 25f;

    readonly HostInput _input;
    readonly IDevice _device;

    public DesktopMotion(HostInput input, IDevice device)
    {
        _input = input;
        _device = device;
    }

    public bool HasSensor => false;
    public Vector3 Gravity => FromTilt(Tilt());
    public Vector3 Acceleration => Gravity;

    /// <summary>The tilt from -1 to 1 on each axis: x lowers the right edge, y lowers the top edge.</summary>
    public Vector2 Tilt()
    {
        var t = Vector2.Zero;
        bool hasPointer = _input.DevicePointer is not null || _input.ScriptPointer is not null;
        float w = _device.ScreenWidth, h = _device.ScreenHeight;
        var p = _input.Pointer;
        if (hasPointer && w > 0 && h > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y))
            t = Vector2.Clamp(new Vector2((p.X - w / 2) / (w / 2), -(p.Y - h / 2) / (h / 2)), -Vector2.One, Vector2.One);
        if (_input.IsDown(Key.Left) != _input.IsDown(Key.Right)) t.X = _input.IsDown(Key.Right) ? 1 : -1;
        if (_input.IsDown(Key.Up) != _input.IsDown(Key.Down)) t.Y = _input.IsDown(Key.Up) ? 1 : -1;
        return t;
    }

    /// <summary>Gravity in the device's axes (x right, y up the screen, z out of it) for a tilt, lying flat at zero.</summary>
    public static Vector3 FromTilt(Vector2 tilt)
    {
        float max = MaxTiltDegrees * MathF.PI / 180f;
        float rx = tilt.X * max, ry = tilt.Y * max;
        return Vector3.Normalize(new Vector3(MathF.Sin(rx), MathF.Sin(ry), -MathF.Cos(rx) * MathF.Cos(ry)));
    }
}
