using System.Numerics;

namespace Terralume.Platform.Ui;

/// <summary>Tweens the <see cref="Widget.alpha"/> of <see cref="target"/>, or of the widget on its own object.</summary>
public sealed class AlphaTween : Tween
{
    public float from;
    public float to = 1f;
    public Widget? target;

    protected override void Apply(float t)
    {
        if ((target ?? GetComponent<Widget>()) is { } w) w.alpha = from + (to - from) * t;
    }
}

/// <summary>Tweens its object's local position; on a widget that is the extra offset in canvas pixels (X, Y; Y down).</summary>
public sealed class PositionTween : Tween
{
    public Vector3 from;
    public Vector3 to;

    protected override void Apply(float t) => Transform.LocalPosition = Vector3.Lerp(from, to, t);
}

/// <summary>Tweens its object's local scale; on a widget X and Y scale it about its pivot.</summary>
public sealed class ScaleTween : Tween
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    protected override void Apply(float t) => Transform.LocalScale = Vector3.Lerp(from, to, t);
}
