using System.Numerics;
using Terralume.Platform.Ar;

namespace Terralume.Tracking;

/// <summary>
/// Sits on a page's content object. The content stays invisible until the page named <see cref="PageContentTracker.markerName"/>
/// is first tracked; from then on every report of the page puts the content on it: the content upright in the AR
/// world's axes at the page's position, its first child turned as the page is, and the AR world scaled by
/// <see cref="scaleMultiplier"/>. Nothing hides the content again, so it stays at its last place when the page is lost.
/// </summary>
public sealed class AugmentedImageTracker : PageContentTracker
{
    public float scaleMultiplier = 1f;
    public bool tracked;

    protected override void OnCreated() => sessionOrigin = Runtime.FindFirst<ArOrigin>();

    protected override void OnFirstFrame()
    {
        if (Runtime.Services.Device.IsEditor)
        {
            // No AR device: show the content in front of the camera so the scene can be looked at.
            ArScene.SetRenderers(Object, true);
            ArScene.PlaceForPreview(Runtime, sessionOrigin, Transform);
            return;
        }
        Subscribe();
        ArScene.SetRenderers(Object, false);
    }

    public override void UpdateInfo(TrackedImage trackedImage)
    {
        // Read before the origin moves: the page is under the origin and moves with it.
        var position = trackedImage.Position;
        var rotation = trackedImage.Rotation;
        if (!tracked && trackedImage.TrackingState == TrackingState.Tracking)
        {
            // Once only, so a renderer another component hid later stays hidden.
            ArScene.SetRenderers(Object, true);
            tracked = true;
        }
        // Placement follows every report, limited ones included, so the content keeps up with the last known pose.
        ArScene.PlaceOnPage(sessionOrigin!, Transform, position, rotation);
        sessionOrigin!.Transform.LocalScale = new Vector3(scaleMultiplier);
    }
}
