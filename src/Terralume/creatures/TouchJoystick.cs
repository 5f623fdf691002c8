using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// The on-screen joystick. It sits on the knob, a widget whose resting place is its parent's origin; dragging the
/// knob moves it within <see cref="radius"/> of that origin, and <see cref="position"/> is its offset from rest
/// divided by the radius: x to the right, y forward (up the screen). Releasing puts the knob back at once.
///
/// The widgets live on the screen plane, seen by the UI camera straight on, so the UI camera's ray through a touch
/// meets the drag plane at the touch's screen point. World points here are screen pixels on that plane; the knob's
/// local position is in its parent's canvas pixels, which grow downward, hence the sign of y.
/// </summary>
public sealed class TouchJoystick : Component, IDragRange
{
    public float radius = 2f;
    public Vector3 scale = Vector3.One;
    public Plane mPlane;
    public Vector3 mLastPos;
    public Vector3 center;
    public Vector2 position;

    Widget? _knob;

    float IDragRange.DragRadius => radius;

    protected override void OnCreated()
    {
        _knob = GetComponent<Widget>();
        if (_knob is null)
        {
            Log.Error($"{this}: the joystick's knob has no widget to take the touches");
            return;
        }
        _knob.Pressed += OnPress;
        _knob.Released += OnRelease;
        _knob.Dragged += OnDrag;
    }

    protected override void OnDestroyed()
    {
        if (_knob is null) return;
        _knob.Pressed -= OnPress;
        _knob.Released -= OnRelease;
        _knob.Dragged -= OnDrag;
    }

    protected override void OnFirstFrame() => center = Transform.LocalPosition;

    void OnPress(UiPointerEvent e)
    {
        if (!IsActiveAndEnabled) return;
        mLastPos = new Vector3(e.ScreenPoint, 0);
        mPlane = new Plane(new Vector3(0, 0, -1), Vector3.Dot(new Vector3(0, 0, 1), mLastPos));
    }

    void OnRelease(UiPointerEvent e)
    {
        if (!IsActiveAndEnabled) return;
        Transform.LocalPosition = center;
        position = Vector2.Zero;
    }

    void OnDrag(UiPointerEvent e)
    {
        if (!IsActiveAndEnabled || _knob is null) return;
        if (UiRay(e.ScreenPoint) is not { } hit) return;
        var offset = hit - mLastPos;
        mLastPos = hit;
        if (offset.X != 0 || offset.Y != 0)
        {
            var rotation = Transform.Rotation;
            var local = Vector3.Transform(offset, Quaternion.Inverse(rotation)) * scale;
            offset = Vector3.Transform(local, rotation);
        }
        offset.Z = 0;

        // A move of the knob in screen pixels is a move of its local position in its parent's canvas pixels.
        var parentScale = _knob.ScreenScale / new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var lp = Transform.LocalPosition;
        lp += new Vector3(parentScale.X == 0 ? 0 : offset.X / parentScale.X, parentScale.Y == 0 ? 0 : offset.Y / parentScale.Y, 0);
        if (lp.Length() > radius) lp = Vector3.Normalize(lp) * radius;
        Transform.LocalPosition = lp;
        position = new Vector2((lp.X - center.X) / radius, -(lp.Y - center.Y) / radius);
    }

    /// <summary>Where the UI camera's ray through a screen point meets <see cref="mPlane"/>; the camera looks along +z.</summary>
    Vector3? UiRay(Vector2 screenPoint)
    {
        var origin = new Vector3(screenPoint, -1);
        var direction = Vector3.UnitZ;
        float facing = Vector3.Dot(mPlane.Normal, direction);
        if (MathF.Abs(facing) < 1e-9f) return null;
        float t = -(Vector3.Dot(mPlane.Normal, origin) + mPlane.D) / facing;
        return t < 0 ? null : origin + direction * t;
    }
}
