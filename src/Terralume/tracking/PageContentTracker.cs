using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// What the content trackers share: they sit on a page's content object, follow the page named
/// <see cref="markerName"/> through the image tracker above the main camera, and hand each report of that page to
/// <see cref="UpdateInfo"/> (the added list first, then the updated one, in list order; the removed list changes
/// nothing). The subscription ends with the component. Scene files set the fields by name, so their names are the
/// trackers' own.
/// </summary>
public abstract class PageContentTracker : Component
{
    public ImageTracker? m_TrackedImageManager;
    public ArOrigin? sessionOrigin;
    [PageName] public string markerName = "";

    /// <summary>Subscribes to the image tracker on the main camera or its nearest ancestor that has one.</summary>
    protected void Subscribe() => m_TrackedImageManager = ArScene.Subscribe(this, Runtime.MainCamera, OnTrackedImagesChanged);

    protected override void OnDestroyed()
    {
        if (m_TrackedImageManager is { } m) m.ImagesChanged -= OnTrackedImagesChanged;
    }

    /// <summary>Whether a report is of this tracker's page: the names compare exactly, case included.</summary>
    protected bool IsThisPage(TrackedImage image) => image.ReferenceImageName == markerName;

    public virtual void OnTrackedImagesChanged(ImagesChangedArgs eventArgs)
    {
        foreach (var image in eventArgs.Added) if (IsThisPage(image)) UpdateInfo(image);
        foreach (var image in eventArgs.Updated) if (IsThisPage(image)) UpdateInfo(image);
    }

    /// <summary>One report of the page: where the content goes, and what else this tracker does with it.</summary>
    public abstract void UpdateInfo(TrackedImage trackedImage);
}
