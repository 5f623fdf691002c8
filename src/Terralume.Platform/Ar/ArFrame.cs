using System.Numerics;

namespace Terralume.Platform.Ar;

/// <summary>A page as a camera source sees it in one frame, in session space (the space the session started in).</summary>
public sealed record PageObservation(string Name, Vector3 Position, Quaternion Rotation, TrackingState State);

/// <summary>
/// One camera frame: where the camera is, how it sees, the light, and the pages it reports.
/// <see cref="Pages"/> lists every page the source still follows (its state may be None while it is out of view);
/// <see cref="Removed"/> names the pages it has given up.
/// </summary>
public sealed record ArFrame(
    Vector3 CameraPosition,
    Quaternion CameraRotation,
    float FieldOfViewY,
    LightEstimate Light,
    IReadOnlyList<PageObservation> Pages,
    IReadOnlyList<string> Removed,
    double Timestamp);

/// <summary>A source of camera frames for the AR session: the virtual desk, a webcam, a video.</summary>
public interface IArFrameSource
{
    /// <summary>Called once per app frame; null when no new camera frame has arrived.</summary>
    ArFrame? Capture(float deltaSeconds);
}
