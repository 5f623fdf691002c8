using System.Numerics;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Ar.Desk;

/// <summary>
/// The simulated phone: it looks at a point on the desk from a distance, turned by a heading and tilted down by a
/// pitch. Every change sets a goal; the pose follows the goal smoothly, so moves and glides never jump.
/// </summary>
public sealed class VirtualCamera
{
    /// <summary>Vertical field of view of a phone camera held sideways, in degrees.</summary>
    public const float FieldOfView = 50f;
    public const float MinDistance = 0.12f, MaxDistance = 3f, MinPitch = 8f, MaxPitch = 89f;
    const float SmoothTime = 0.22f;

    Vector3 _target, _targetGoal, _targetVelocity;
    float _yaw, _yawGoal, _yawVelocity, _pitch, _pitchGoal, _pitchVelocity, _distance, _distanceGoal, _distanceVelocity;

    public VirtualCamera(Vector3 target, float yaw, float pitch, float distance)
    {
        _target = _targetGoal = target;
        _yaw = _yawGoal = yaw;
        _pitch = _pitchGoal = Math.Clamp(pitch, MinPitch, MaxPitch);
        _distance = _distanceGoal = Math.Clamp(distance, MinDistance, MaxDistance);
    }

    public Vector3 Target => _target;
    public float Yaw => _yaw;
    public float Pitch => _pitch;
    public float Distance => _distance;
    /// <summary>True while the pose is still on its way to the goal.</summary>
    public bool Moving =>
        Vector3.Distance(_target, _targetGoal) > 1e-3f || MathF.Abs(_yaw - _yawGoal) > 0.05f
        || MathF.Abs(_pitch - _pitchGoal) > 0.05f || MathF.Abs(_distance - _distanceGoal) > 1e-3f;

    public Quaternion Rotation => Rotations.FromEuler(_pitch, _yaw, 0);
    public Vector3 Position => _target - Vector3.Transform(Vector3.UnitZ, Rotation) * _distance;

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        _yawGoal += yawDegrees;
        _pitchGoal = Math.Clamp(_pitchGoal + pitchDegrees, MinPitch, MaxPitch);
    }

    /// <summary>Moves the looked-at point along the desk, relative to where the camera faces.</summary>
    public void Pan(float right, float forward)
    {
        var yawOnly = Rotations.FromEuler(0, _yawGoal, 0);
        _targetGoal += Vector3.Transform(new Vector3(right, 0, forward), yawOnly);
    }

    /// <summary>Above 1 comes closer, below 1 backs away.</summary>
    public void Zoom(float factor) => _distanceGoal = Math.Clamp(_distanceGoal / factor, MinDistance, MaxDistance);

    public void GlideTo(Vector3 target, float yaw, float pitch, float distance)
    {
        _targetGoal = target;
        // Turn the short way round.
        _yawGoal = _yaw + Scalar.Repeat(yaw - _yaw + 180f, 360f) - 180f;
        _pitchGoal = Math.Clamp(pitch, MinPitch, MaxPitch);
        _distanceGoal = Math.Clamp(distance, MinDistance, MaxDistance);
    }

    public void Step(float dt)
    {
        if (dt <= 0) return;
        _target = Scalar.SmoothDamp(_target, _targetGoal, ref _targetVelocity, SmoothTime, dt);
        _yaw = Scalar.SmoothDamp(_yaw, _yawGoal, ref _yawVelocity, SmoothTime, dt);
        _pitch = Scalar.SmoothDamp(_pitch, _pitchGoal, ref _pitchVelocity, SmoothTime, dt);
        _distance = Scalar.SmoothDamp(_distance, _distanceGoal, ref _distanceVelocity, SmoothTime, dt);
    }
}
