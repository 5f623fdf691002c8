using System.Numerics;
using Microsoft.Extensions.Logging;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Ar;

/// <summary>
/// The AR session: in its early pass it takes the source's frame, puts the AR camera where the device is, keeps one
/// trackable object per page under the AR origin, and raises the image tracker's and the camera feed's events —
/// at most once each per frame, from the frame loop. Without the camera permission no frame is taken.
/// </summary>
public sealed class ArSession(Runtime runtime, IArFrameSource source) : IFrameSystem
{
    readonly ILogger _log = runtime.Services.Logs.CreateLogger<ArSession>();
    bool _refusalLogged;

    public IArFrameSource Source { get; } = source;
    public Runtime Runtime { get; } = runtime;
    /// <summary>Page sizes in metres by name; pages it does not know are taken as A4.</summary>
    public Func<string, Vector2>? PageSize { get; set; }
    /// <summary>The latest frame, for the renderer (the camera's pose and field of view).</summary>
    public ArFrame? LastFrame { get; private set; }
    public bool CameraAllowed => Runtime.Services.Permissions.IsGranted(PermissionNames.Camera);

    public void EarlyPass()
    {
        if (!CameraAllowed)
        {
            if (!_refusalLogged) _log.Info("camera permission not granted: the AR session gets no camera frames");
            _refusalLogged = true;
            return;
        }
        _refusalLogged = false;
        // Only an AR scene (one with an origin) looks through the camera; elsewhere the camera rests.
        var origin = Runtime.FindFirst<ArOrigin>();
        if (origin is null) return;
        var frame = Source.Capture(Runtime.Time.UnscaledDelta);
        if (frame is null) return;
        LastFrame = frame;

        var camera = origin.camera ?? Runtime.MainCamera;
        if (camera is not null)
        {
            var t = camera.Transform;
            if (t.Parent != origin.Transform) t.SetParent(origin.Transform, keepWorldPose: false);
            t.LocalPosition = frame.CameraPosition;
            t.LocalRotation = frame.CameraRotation;
            camera.fieldOfView = frame.FieldOfViewY;
        }

        if (origin.Object.GetComponent<ImageTracker>() is { } tracker) Track(origin, tracker, frame);
        if (camera?.Object.GetComponent<CameraFeed>() is { } feed) feed.Raise(new CameraFrameArgs(frame.Light, frame.Timestamp));
    }

    void Track(ArOrigin origin, ImageTracker tracker, ArFrame frame)
    {
        var added = new List<TrackedImage>();
        var updated = new List<TrackedImage>();
        var removed = new List<TrackedImage>();
        foreach (var page in frame.Pages)
        {
            var image = tracker.Find(page.Name);
            if (image is null || image.Trackable.IsDestroyed)
            {
                var obj = Runtime.CreateObject("Trackable " + page.Name, origin.Transform);
                image = new TrackedImage(page.Name, obj, PageSize?.Invoke(page.Name) ?? new Vector2(0.21f, 0.297f));
                tracker.Add(image);
                added.Add(image);
            }
            else updated.Add(image);
            image.TrackingState = page.State;
            image.Trackable.Transform.LocalPosition = page.Position;
            image.Trackable.Transform.LocalRotation = page.Rotation;
        }
        foreach (var name in frame.Removed)
        {
            if (tracker.Find(name) is not { } image) continue;
            tracker.Remove(image);
            image.TrackingState = TrackingState.None;
            removed.Add(image);
            image.Trackable.Destroy();
        }
        if (added.Count + updated.Count + removed.Count > 0) tracker.Raise(new ImagesChangedArgs(added, updated, removed));
    }
}
