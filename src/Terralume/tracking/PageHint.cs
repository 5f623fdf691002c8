using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;

namespace Terralume.Tracking;

/// <summary>
/// Shows <see cref="hint"/> ("Point the camera at a page of the book") once no page has been tracked for
/// <see cref="delay"/> seconds, and hides it as soon as one is. Without the camera permission the window already says
/// why nothing is seen, so the hint stays away.
/// </summary>
public sealed class PageHint : Component
{
    public SceneObject? hint;
    public float delay = 2f;

    ImageTracker? _tracker;
    readonly Dictionary<string, TrackingState> _states = new(StringComparer.Ordinal);
    double _lastSeen;

    protected override void OnFirstFrame()
    {
        _lastSeen = Runtime.Time.SinceStart;
        hint?.SetActive(false);
        _tracker = Runtime.FindFirst<ImageTracker>();
        if (_tracker is not null) _tracker.ImagesChanged += OnTrackedImagesChanged;
    }

    protected override void OnDestroyed()
    {
        if (_tracker is not null) _tracker.ImagesChanged -= OnTrackedImagesChanged;
    }

    void OnTrackedImagesChanged(ImagesChangedArgs args)
    {
        foreach (var image in args.Added.Concat(args.Updated)) _states[image.ReferenceImageName] = image.TrackingState;
        foreach (var image in args.Removed) _states.Remove(image.ReferenceImageName);
    }

    protected override void OnStep()
    {
        if (hint is null) return;
        double now = Runtime.Time.SinceStart;
        bool seeing = _states.ContainsValue(TrackingState.Tracking);
        if (seeing || Runtime.GetSystem<ArSession>() is { CameraAllowed: false }) _lastSeen = now;
        bool show = now - _lastSeen >= delay;
        if (hint.ActiveSelf != show) hint.SetActive(show);
    }
}
