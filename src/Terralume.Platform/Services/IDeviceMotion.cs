using System.Numerics;

namespace Terralume.Platform.Services;

/// <summary>
/// The device's motion sensors, in the device's frame (x right, y up the screen, z out of the screen), in units of g:
/// the gravity vector from the gyroscope's fusion and the accelerometer's raw reading (gravity included).
/// </summary>
public interface IDeviceMotion
{
    bool HasSensor { get; }
    Vector3 Gravity { get; }
    Vector3 Acceleration { get; }
    /// <summary>Switches the gyroscope on where a device needs that before <see cref="Gravity"/> follows it.</summary>
    void EnableGyroscope() { }
}

/// <summary>A device lying flat and still, face up: gravity points into the screen.</summary>
public sealed class StillMotion : IDeviceMotion
{
    public bool HasSensor => false;
    public Vector3 Gravity => new(0, 0, -1);
    public Vector3 Acceleration => new(0, 0, -1);
}
