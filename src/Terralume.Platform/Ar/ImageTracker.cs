using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar;

/// <summary>
/// The AR session's image tracking, on the AR origin's object. <see cref="ImagesChanged"/> is raised from the frame
/// loop (the AR session's early pass), at most once per frame, only in frames in which something changed.
/// </summary>
public sealed class ImageTracker : Component
{
    readonly Dictionary<string, TrackedImage> _images = new(StringComparer.Ordinal);

    public event Action<ImagesChangedArgs>? ImagesChanged;

    /// <summary>The pages the session currently knows, by name.</summary>
    public IReadOnlyDictionary<string, TrackedImage> Images => _images;

    internal TrackedImage? Find(string name) => _images.GetValueOrDefault(name);
    internal void Add(TrackedImage image) => _images[image.ReferenceImageName] = image;
    internal void Remove(TrackedImage image) => _images.Remove(image.ReferenceImageName);

    /// <summary>Raises the event with each listener guarded, so one failing listener does not starve the others.</summary>
    internal void Raise(ImagesChangedArgs args) => Runtime.RaiseGuarded(this, ImagesChanged, args, "images changed");

    /// <summary>Reports a change by hand: for tests and tools that stand in for a camera.</summary>
    public void Report(ImagesChangedArgs args) => Raise(args);
}
