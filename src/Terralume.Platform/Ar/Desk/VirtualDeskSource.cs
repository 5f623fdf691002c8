using System.Numerics;
using Terralume.Platform.Services;

namespace Terralume.Platform.Ar.Desk;

/// <summary>
/// The camera source that needs no webcam: a simulated phone looking at the book's pages on a virtual desk.
/// It moves by the user's keys and drags, glides to a page when asked, and reports pages as <see cref="DeskTracking"/> sees them.
/// </summary>
public sealed class VirtualDeskSource : IArFrameSource
{
    readonly IInput _input;
    readonly IDevice _device;
    readonly DeskTracking _tracking = new();
    double _time;
    Vector2? _dragFrom;
    Vector2? _handPointer;

    public VirtualDeskSource(DeskLayout layout, IInput input, IDevice device)
    {
        Layout = layout;
        _input = input;
        _device = device;
        Camera = new VirtualCamera(layout.DeskCentre, yaw: 0, pitch: 58, distance: 1.25f);
    }

    public DeskLayout Layout { get; }
    public DeskLamp Lamp { get; } = new();
    /// <summary>The hand the user can lay over the pages (J shows and hides it; the pointer moves it).</summary>
    public DeskHand Hand { get; } = new();
    public VirtualCamera Camera { get; }
    /// <summary>Set by the host: true when the pointer went down on a widget, so a drag there does not turn the camera.</summary>
    public Func<bool>? PointerOnWidget { get; set; }
    /// <summary>False stops the keyboard and mouse from moving the camera (while a modal dialog is up, for instance).</summary>
    public bool ControlsEnabled { get; set; } = true;

    public float Aspect => _device.ScreenHeight > 0 ? _device.ScreenWidth / (float)_device.ScreenHeight : 16f / 9f;

    /// <summary>
    /// The view a page is seen from unless asked otherwise: as a child holds a tablet or webcam over the book, 38 cm
    /// from the page's centre and 50 degrees down, low enough that an animal standing on the page shows its side,
    /// near enough that the page fills most of the picture's height.
    /// </summary>
    public const float PageDistance = 0.38f, PageTilt = 40f;

    /// <summary>Glides until the page is centred, seen from <paramref name="distance"/> metres and tilted back <paramref name="tilt"/> degrees from straight above.</summary>
    public bool GlideToPage(string name, float distance = PageDistance, float tilt = PageTilt)
    {
        var page = Layout.Find(name);
        if (page is null) return false;
        Camera.GlideTo(page.Centre, page.YawDegrees, 90f - tilt, distance);
        return true;
    }

    /// <summary>Turns the camera up and away from the desk, so no page is in view.</summary>
    public void LookAway() => Camera.GlideTo(Layout.DeskCentre + new Vector3(0, 0.9f, 2.2f), Camera.Yaw, MathF.Max(VirtualCamera.MinPitch, 8f), 0.5f);

    /// <summary>Shows the hand with its fingertips at a point of the desk top; it stays there until the pointer moves.</summary>
    public void PlaceHand(Vector3 tip)
    {
        Hand.On = true;
        Hand.Place(tip, Camera.Rotation);
        _handPointer = _input.Pointer;
    }

    public ArFrame? Capture(float dt)
    {
        if (ControlsEnabled) Steer(dt);
        Camera.Step(dt);
        _time += dt;
        var (pages, removed) = _tracking.Update(Layout, Camera.Position, Camera.Rotation, VirtualCamera.FieldOfView, Aspect, dt);
        // The lamp shines from where it stands onto the page in view; switched off, the room's light comes from above.
        var lit = pages.FirstOrDefault(p => p.State == TrackingState.Tracking)?.Position ?? Layout.DeskCentre;
        var light = Lamp.Estimate() with
        {
            MainLightDirection = Lamp.On ? Vector3.Normalize(lit - Layout.LampPosition) : Vector3.Normalize(new Vector3(0.12f, -1f, 0.18f)),
        };
        return new ArFrame(Camera.Position, Camera.Rotation, VirtualCamera.FieldOfView, light, pages, removed, _time);
    }

    void Steer(float dt)
    {
        if (_input.PointerWentDown) _dragFrom = PointerOnWidget?.Invoke() == true ? null : _input.Pointer;
        if (_input.PointerDown && _dragFrom is { } from)
        {
            var d = _input.Pointer - from;
            Camera.Orbit(d.X * 0.25f, d.Y * 0.2f);
            _dragFrom = _input.Pointer;
        }
        if (!_input.PointerDown) _dragFrom = null;

        float speed = 0.45f * MathF.Max(0.3f, Camera.Distance) * dt;
        float right = (_input.IsDown(Key.D) || _input.IsDown(Key.Right) ? 1 : 0) - (_input.IsDown(Key.A) || _input.IsDown(Key.Left) ? 1 : 0);
        float forward = (_input.IsDown(Key.W) || _input.IsDown(Key.Up) ? 1 : 0) - (_input.IsDown(Key.S) || _input.IsDown(Key.Down) ? 1 : 0);
        if (right != 0 || forward != 0) Camera.Pan(right * speed, forward * speed);
        float zoom = (_input.IsDown(Key.E) ? 1 : 0) - (_input.IsDown(Key.Q) ? 1 : 0);
        if (zoom != 0) Camera.Zoom(1f + zoom * 1.2f * dt);
        if (_input.Wheel != 0) Camera.Zoom(MathF.Pow(1.12f, _input.Wheel));
        if (_input.WentDown(Key.L)) Lamp.On = !Lamp.On;
        if (_input.WentDown(Key.K)) Lamp.NextWarmth();
        if (_input.WentDown(Key.J))
        {
            Hand.On = !Hand.On;
            _handPointer = null;
        }
        // The hand follows the pointer when it moves, so a hand placed otherwise (by a script) stays put.
        if (Hand.On && _input.Pointer != _handPointer)
        {
            _handPointer = _input.Pointer;
            Hand.Aim(_input.Pointer, _device.ScreenWidth, _device.ScreenHeight, Camera.Position, Camera.Rotation, VirtualCamera.FieldOfView);
        }
    }
}
