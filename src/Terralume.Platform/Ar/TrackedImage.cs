using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar;

public enum TrackingState { None, Limited, Tracking }

/// <summary>
/// The session's record of a recognised page. It lives as an object under the AR origin, so its world pose moves
/// with the origin. Page frame: X to the page's right, Z towards its top edge, Y out of the paper.
/// </summary>
public sealed class TrackedImage
{
    internal TrackedImage(string name, SceneObject trackable, Vector2 sizeMeters)
    {
        ReferenceImageName = name;
        Trackable = trackable;
        SizeMeters = sizeMeters;
    }

    public string ReferenceImageName { get; }
    public TrackingState TrackingState { get; internal set; }
    /// <summary>Width and height of the printed page in metres.</summary>
    public Vector2 SizeMeters { get; }
    /// <summary>The object standing for the page under the AR origin.</summary>
    public SceneObject Trackable { get; }
    public Vector3 Position => Trackable.Transform.Position;
    public Quaternion Rotation => Trackable.Transform.Rotation;

    public override string ToString() => $"{ReferenceImageName} ({TrackingState})";
}

/// <summary>What changed in one frame: pages seen for the first time, pages seen again, pages given up.</summary>
public sealed record ImagesChangedArgs(IReadOnlyList<TrackedImage> Added, IReadOnlyList<TrackedImage> Updated, IReadOnlyList<TrackedImage> Removed);
