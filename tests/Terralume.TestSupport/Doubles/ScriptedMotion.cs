using System.Numerics;

namespace Terralume.Platform.Services.Doubles;

/// <summary>Device motion that a test sets as it goes.</summary>
public sealed class ScriptedMotion : IDeviceMotion
{
    public bool HasSensor { get; set; } = true;
    public Vector3 Gravity { get; set; } = new(0, 0, -1);
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
}
