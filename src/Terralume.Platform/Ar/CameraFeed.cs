using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar;

/// <summary>
/// The light the camera sees in a frame. Each value may be missing: a source reports what it can measure.
/// <see cref="MainLightDirection"/> is the way the strongest light travels, in session space (shadows fall along it).
/// </summary>
public readonly record struct LightEstimate(float? AverageBrightness, float? AverageColorTemperature, Rgba? ColorCorrection,
    System.Numerics.Vector3? MainLightDirection = null);

public sealed record CameraFrameArgs(LightEstimate Light, double Timestamp);

/// <summary>The AR camera's frames, on the AR camera's object. <see cref="FrameArrived"/> is raised from the frame loop, once per camera frame.</summary>
public sealed class CameraFeed : Component
{
    public event Action<CameraFrameArgs>? FrameArrived;

    internal void Raise(CameraFrameArgs args) => Runtime.RaiseGuarded(this, FrameArrived, args, "camera frame");

    /// <summary>Delivers a frame by hand: for tests.</summary>
    public void Report(CameraFrameArgs args) => Raise(args);
}
