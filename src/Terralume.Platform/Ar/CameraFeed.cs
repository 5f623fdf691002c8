using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar;

/// <summary>The light the camera sees in a frame. Each value may be missing: a source reports what it can measure.</summary>
public readonly record struct LightEstimate(float? AverageBrightness, float? AverageColorTemperature, Rgba? ColorCorrection);

public sealed record CameraFrameArgs(LightEstimate Light, double Timestamp);

/// <summary>The AR camera's frames, on the AR camera's object. <see cref="FrameArrived"/> is raised from the frame loop, once per camera frame.</summary>
public sealed class CameraFeed : Component
{
    public event Action<CameraFrameArgs>? FrameArrived;

    internal void Raise(CameraFrameArgs args)
    {
        if (FrameArrived is null) return;
        foreach (var d in FrameArrived.GetInvocationList())
        {
            var handler = (Action<CameraFrameArgs>)d;
            var owner = handler.Target as Component ?? this;
            Runtime.Guard(owner, "camera frame", () => handler(args));
        }
    }

    /// <summary>Delivers a frame by hand: for tests.</summary>
    public void Report(CameraFrameArgs args) => Raise(args);
}
