using System.Numerics;

namespace Terralume.Vision;

/// <summary>A page found in one camera frame.</summary>
/// <param name="Name">The library page's name.</param>
/// <param name="Corners">The page image's top-left, top-right, bottom-right and bottom-left, in frame pixels.</param>
/// <param name="Position">The page's middle in camera space (X right, Y up, Z forward), metres.</param>
/// <param name="Rotation">Turns the page frame (X right, Z to the top edge, Y out of the paper) into camera space.</param>
/// <param name="Inliers">Feature matches that agree with the page's homography.</param>
/// <param name="Homography">Row-major 3x3, page image pixels to frame pixels: a tracker's starting point.</param>
/// <param name="ReprojectionError">RMS pixels between the points the pose rests on and its projection of them.</param>
/// <param name="Similarity">Normalised correlation (-1 to 1) of the frame inside the outline with the page picture.</param>
public sealed record PageDetection(
    string Name,
    IReadOnlyList<Vector2> Corners,
    Vector3 Position,
    Quaternion Rotation,
    int Inliers,
    IReadOnlyList<double> Homography,
    double ReprojectionError,
    double Similarity)
{
    /// <summary>The point pairs the pose rests on (page image pixels, frame pixels): where a tracker starts from.</summary>
    internal (OpenCvSharp.Point2f[] Page, OpenCvSharp.Point2f[] Frame) Points { get; init; } = ([], []);

    /// <summary>True when the paper was found bent: the corners and the pose are the paper's, not the homography's plane.</summary>
    public bool Bent { get; init; }

    /// <summary>
    /// Other pages of nearly the same art (see the index's twins) that this view cannot tell <see cref="Name"/> from:
    /// the page is where it says, but which of these it is stays open. Empty when sure.
    /// </summary>
    public IReadOnlyList<string> LookAlikes { get; init; } = [];

    /// <summary>The page's normal (its +Y) in camera space.</summary>
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);
}
