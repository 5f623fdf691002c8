using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// The content tracker for content that is never hidden: visible from the start where the scene put it, and placed
/// on the page named <see cref="markerName"/> from its first report on, whatever the tracking state. It leaves the
/// renderers and the AR world's scale alone.
/// </summary>
public sealed class AugmentedImageTrackerBattle : Component
{
    public ImageTracker? m_TrackedImageManager;
    public ArOrigin? sessionOrigin;
    [PageName] public string markerName = "";

    protected override void OnCreated() => sessionOrigin = Runtime.FindFirst<ArOrigin>();

    protected override void OnFirstFrame()
    {
        if (Runtime.Services.Device.IsEditor) ArScene.PlaceForPreview(Runtime, sessionOrigin, Transform);
        else m_TrackedImageManager = ArScene.Subscribe(this, Runtime.MainCamera, OnTrackedImagesChanged);
    }

    protected override void OnDestroyed()
    {
        if (m_TrackedImageManager is { } m) m.ImagesChanged -= OnTrackedImagesChanged;
    }

    public void OnTrackedImagesChanged(ImagesChangedArgs eventArgs)
    {
        foreach (var image in eventArgs.Added) if (image.ReferenceImageName == markerName) UpdateInfo(image);
        foreach (var image in eventArgs.Updated) if (image.ReferenceImageName == markerName) UpdateInfo(image);
    }

    public void UpdateInfo(TrackedImage trackedImage)
    {
        var position = trackedImage.Position;
        var rotation = trackedImage.Rotation;
        ArScene.PlaceOnPage(sessionOrigin!, Transform, position, rotation);
    }
}
