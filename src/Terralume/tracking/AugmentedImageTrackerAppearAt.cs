using Terralume.Platform.Services;
using Terralume.Platform.Ui;
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Maths;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// A content tracker for scenes that look different before and after their page is found. Until the page named
/// <see cref="PageContentTracker.markerName"/> is first reported as added, the main camera can be limited to <see cref="hiddenLayerMask"/>;
/// then its own layers come back and the found event fires. Every report moves <see cref="alignmentObject"/> onto the
/// page and the content to the page's position; the AR world is turned only once the alignment object's first child
/// has drifted more than 20 degrees from the world's axes, so small tracking jitter never spins the scene.
/// </summary>
public sealed class AugmentedImageTrackerAppearAt : PageContentTracker
{
    const float TurnThresholdDegrees = 20f;
    const int KeptRotations = 10;

    /// <summary>The most recently created tracker.</summary>
    public static AugmentedImageTrackerAppearAt? instance;

    public SceneObject? alignmentObject;
    public bool hideCameraLayers;
    public int defaultLayerMask;
    public int hiddenLayerMask;

    /// <summary>
    /// Scene-file listeners of the found event: each operation is sent to the object at the same index.
    /// <c>"onTargetFoundTargets": [{"object": "Intro"}], "onTargetFoundOperations": ["Begin"]</c>.
    /// </summary>
    public List<SceneObject?> onTargetFoundTargets = new();
    public List<string> onTargetFoundOperations = new();

    /// <summary>The last rotations the AR world was measured against, newest last; kept for inspection only.</summary>
    public readonly List<Quaternion> quaternions = new();

    /// <summary>Raised each time the page is reported as newly added, after the scene-file listeners.</summary>
    public event Action? onTargetFoundEvent;

    protected override void OnCreated()
    {
        instance = this;
        // The AR camera is a direct child of the origin.
        sessionOrigin = Runtime.MainCamera?.Transform.Parent?.Object.GetComponent<ArOrigin>();
    }

    protected override void OnFirstFrame()
    {
        Subscribe();
        var camera = Runtime.MainCamera;
        if (hideCameraLayers && camera is not null)
        {
            defaultLayerMask = camera.cullingMask;
            camera.cullingMask = hiddenLayerMask;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (instance == this) instance = null;
    }

    public override void OnTrackedImagesChanged(ImagesChangedArgs eventArgs)
    {
        foreach (var image in eventArgs.Added)
        {
            if (!IsThisPage(image)) continue;
            UpdateInfo(image);
            FireFound();
            if (hideCameraLayers && Runtime.MainCamera is { } camera) camera.cullingMask = defaultLayerMask;
        }
        foreach (var image in eventArgs.Updated)
            if (IsThisPage(image)) UpdateInfo(image);
    }

    public override void UpdateInfo(TrackedImage trackedImage)
    {
        var position = trackedImage.Position;
        var rotation = trackedImage.Rotation;
        var alignment = alignmentObject!.Transform;
        alignment.Position = position;
        alignment.Rotation = rotation;
        var origin = sessionOrigin!;
        origin.PlaceContentAt(Transform, position);

        var a = alignment.GetChild(0).Rotation;
        var o = origin.Transform.Rotation;
        var q = Quaternion.Inverse(a) * o;
        quaternions.Add(q);
        if (quaternions.Count > KeptRotations) quaternions.RemoveAt(0);
        // The angle between O and Q is how far the page's designated frame has turned from the world's axes.
        if (Rotations.Angle(o, q) > TurnThresholdDegrees) origin.Transform.Rotation = q;
    }

    void FireFound()
    {
        MessageTargets.Send(this, onTargetFoundTargets, onTargetFoundOperations, "found");
        if (onTargetFoundEvent is null) return;
        // One failing listener must not keep the others, or the layer restore after them, from running.
        foreach (var listener in onTargetFoundEvent.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception ex) { Log.Error($"{this}: a found listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
