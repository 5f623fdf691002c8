using Terralume.Platform.Ar;
using Terralume.Platform.Rendering;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// Turns a tracked page into a scene change: the first page other than this scene's own that is reported as updated
/// in the tracking state opens the scene of the same name in the background, behind the progress dialog. While a
/// load runs every report is ignored; a load that succeeds replaces the scene holding the loader. A page whose scene
/// is missing or broken is remembered and skipped, so the loader goes back to waiting and a later page still loads.
/// </summary>
public sealed class AugmentedImageSceneLoaderOriginal : Component
{
    public ImageTracker? m_TrackedImageManager;
    public string sceneName = "";
    public bool isLoading;
    public Camera? ARCamera;
    /// <summary>The loader's second form: also keeps the screen from sleeping, as the main menu does.</summary>
    public bool neverSleep;

    readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    protected override void OnCreated() => ARCamera = Runtime.MainCamera;

    protected override void OnFirstFrame()
    {
        if (neverSleep) Runtime.Services.Device.KeepScreenAwake = true;
        sceneName = Runtime.ActiveSceneName;
        m_TrackedImageManager = ArScene.Subscribe(this, ARCamera, OnTrackedImagesChanged);
    }

    protected override void OnDestroyed()
    {
        if (m_TrackedImageManager is { } m) m.ImagesChanged -= OnTrackedImagesChanged;
    }

    public void OnTrackedImagesChanged(ImagesChangedArgs eventArgs)
    {
        // A page seen for the first time is acted on from its first update; added and removed are not read.
        foreach (var image in eventArgs.Updated)
            if (!isLoading && image.ReferenceImageName != sceneName && !_failed.Contains(image.ReferenceImageName))
                UpdateInfo(image);
    }

    public void UpdateInfo(TrackedImage trackedImage)
    {
        // A page glimpsed with limited tracking must not switch scenes.
        if (trackedImage.TrackingState == TrackingState.Tracking) OnLoadScene(trackedImage.ReferenceImageName);
    }

    public void OnLoadScene(string sceneToLoad)
    {
        isLoading = true;
        Runtime.Dialogs.ShowProgress("", "");
        // The runtime logs the failure and hides the dialog itself; the loader only has to stop waiting on it.
        var load = Runtime.LoadSceneInBackground(sceneToLoad);
        if (load is null) GiveUp(sceneToLoad);
        else StartRoutine(WatchLoad(load), nameof(WatchLoad));
    }

    /// <summary>A scene file that cannot be read fails only once the background read ends.</summary>
    IEnumerator<Wait?> WatchLoad(SceneLoad load)
    {
        yield return Wait.Until(load);
        if (load.Error is not null) GiveUp(load.SceneName);
    }

    void GiveUp(string page)
    {
        _failed.Add(page);
        isLoading = false;
    }
}
