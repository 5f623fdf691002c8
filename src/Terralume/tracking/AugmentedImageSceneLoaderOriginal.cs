using System.Numerics;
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
/// While the scene's own page is itself tracked, another page switches scenes only when it lies clearly nearer the
/// middle of the view: a camera that sees two pages at once would otherwise bounce between their scenes for as long
/// as both stay in view, and the page the user points at is the one nearest the middle.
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
    /// <summary>The scene's own page while it is tracked; null when it is not.</summary>
    TrackedImage? _ownPage;
    /// <summary>Another page must be this much nearer the view's middle (as a share of the own page's angle) to win.</summary>
    const float ClearlyNearer = 0.7f;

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
        NoteOwnPage(eventArgs);
        // A page seen for the first time is acted on from its first update; added and removed are not read.
        foreach (var image in eventArgs.Updated)
            if (!isLoading && SceneOf(image) != sceneName && !_failed.Contains(SceneOf(image))
                && (_ownPage is null || NearerTheMiddle(image, _ownPage)))
                UpdateInfo(image);
    }

    void NoteOwnPage(ImagesChangedArgs eventArgs)
    {
        foreach (var image in eventArgs.Added.Concat(eventArgs.Updated))
            if (SceneOf(image) == sceneName) _ownPage = image.TrackingState == TrackingState.Tracking ? image : null;
        foreach (var image in eventArgs.Removed)
            if (SceneOf(image) == sceneName) _ownPage = null;
    }

    string SceneOf(TrackedImage image) => Runtime.Services.Pages.SceneOf(image.ReferenceImageName);

    bool NearerTheMiddle(TrackedImage other, TrackedImage own)
    {
        if (ARCamera is null) return false;
        var eye = ARCamera.Transform;
        return AngleFromView(eye, other.Position) < ClearlyNearer * AngleFromView(eye, own.Position);
    }

    static float AngleFromView(Transform eye, Vector3 point)
    {
        var to = point - eye.Position;
        float length = to.Length();
        if (length < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(eye.Forward, to / length), -1f, 1f));
    }

    public void UpdateInfo(TrackedImage trackedImage)
    {
        // A page glimpsed with limited tracking must not switch scenes.
        if (trackedImage.TrackingState == TrackingState.Tracking) OnLoadScene(SceneOf(trackedImage));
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
