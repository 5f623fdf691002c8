using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// Moves its object against the device's tilt, within <see cref="MaxOffset"/> of where it started, so layers at
/// different depths with different <see cref="Speed"/>s drift apart as the device tilts. It reads the gyroscope's
/// gravity where the device has one, else the accelerometer; only the x and y of the reading count. Each frame covers
/// 40 % of the way to the target, whatever the frame rate.
/// </summary>
public sealed class TrueParallax : Component
{
    const float Follow = 0.4f;

    public float Speed;
    public Vector3 MaxOffset = new(0.5f, 0.5f, 0);
    public bool IsGyroEnabled { get; set; }
    public static bool UseGyroscope = true;
    public static float _lerpFactor;
    public Vector3 _defaultAcceleration;
    public Vector3 _maxPosition;
    public Vector3 _minPosition;
    public Vector3 _defaultPostion;

    Vector3 Reading => IsGyroEnabled ? Runtime.Services.Motion.Gravity : Runtime.Services.Motion.Acceleration;

    protected override void OnFirstFrame()
    {
        // The sensors report from the start; there is nothing to switch on.
        if (UseGyroscope && Runtime.Services.Motion.HasSensor) IsGyroEnabled = true;
        _defaultAcceleration = Reading;
        var start = Transform.Position;
        _maxPosition = start + MaxOffset;
        _minPosition = start - MaxOffset;
        _defaultPostion = start;
    }

    protected override void OnStep()
    {
        var a = Reading;
        var d = new Vector3(Speed * (_defaultAcceleration.X - a.X), Speed * (_defaultAcceleration.Y - a.Y), 0);
        var target = _defaultPostion - d;
        var p = Vector3.Lerp(Transform.Position, target, Follow);
        Transform.Position = new Vector3(
            Scalar.Clamp(p.X, _minPosition.X, _maxPosition.X),
            Scalar.Clamp(p.Y, _minPosition.Y, _maxPosition.Y),
            p.Z);
    }
}
