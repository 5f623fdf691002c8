using System.Numerics;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Tracking;

/// <summary>A page the tracker follows, as it stands after one frame.</summary>
/// <param name="State">Tracking, limited (followed but weak; <paramref name="Reason"/> says why) or none (lost for now, at its last pose).</param>
/// <param name="Corners">Smoothed: the page image's top-left, top-right, bottom-right and bottom-left in frame pixels.</param>
/// <param name="Position">The page's middle in camera space (X right, Y up, Z forward), metres, from the smoothed corners.</param>
/// <param name="Rotation">Turns the page frame (X right, Z to the top edge, Y out of the paper) into camera space.</param>
/// <param name="Points">Points that agreed with this frame's homography (0 when lost).</param>
/// <param name="Homography">Row-major 3x3, page image pixels to frame pixels, unsmoothed.</param>
public sealed record PageTrack(
    string Name,
    TrackingState State,
    string? Reason,
    IReadOnlyList<Vector2> Corners,
    Vector3 Position,
    Quaternion Rotation,
    int Points,
    IReadOnlyList<double> Homography);

/// <summary>What one frame gave: the pages followed (in the order first seen) and the pages given up in it.</summary>
/// <param name="Searched">Whether the whole library was searched in this frame (else the pages were only followed).</param>
public sealed record TrackerFrame(IReadOnlyList<PageTrack> Pages, IReadOnlyList<string> Removed, bool Searched, double Milliseconds);
