using Terralume.Platform.Ar;

namespace Terralume.Tracking;

/// <summary>
/// The content tracker for content that is never hidden: visible from the start where the scene put it, and placed
/// on the page named <see cref="PageContentTracker.markerName"/> from its first report on, whatever the tracking
/// state. It leaves the renderers and the AR world's scale alone.
/// </summary>
public sealed class AugmentedImageTrackerBattle : PageContentTracker
{
    protected override void OnCreated() => sessionOrigin = Runtime.FindFirst<ArOrigin>();

    protected override void OnFirstFrame()
    {
        if (Runtime.Services.Device.IsEditor) ArScene.PlaceForPreview(Runtime, sessionOrigin, Transform);
        else Subscribe();
    }

    public override void UpdateInfo(TrackedImage trackedImage) =>
        ArScene.PlaceOnPage(sessionOrigin!, Transform, trackedImage.Position, trackedImage.Rotation);
}
