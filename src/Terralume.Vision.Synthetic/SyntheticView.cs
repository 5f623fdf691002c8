using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>Where a picture really is in a synthetic view.</summary>
/// <param name="Name">The library page's name, or null for a decoy.</param>
/// <param name="Corners">The picture's top-left, top-right, bottom-right and bottom-left in frame pixels.</param>
/// <param name="Position">The picture's middle in camera space (X right, Y up, Z forward), metres.</param>
/// <param name="Rotation">Turns the page frame (X right, Z to the top edge, Y out of the paper) into camera space.</param>
/// <param name="Occlusion">The share of the picture hidden behind an occluder.</param>
public sealed record PlacedPicture(string? Name, IReadOnlyList<Vector2> Corners, Vector3 Position, Quaternion Rotation, float Occlusion);

/// <summary>A rendered camera frame and the truth about what is in it.</summary>
public sealed class SyntheticView(Mat image, CameraIntrinsics intrinsics, float fieldOfViewY, IReadOnlyList<PlacedPicture> pictures, Mat? hand = null) : IDisposable
{
    /// <summary>8-bit BGR.</summary>
    public Mat Image { get; } = image;
    public CameraIntrinsics Intrinsics { get; } = intrinsics;
    public float FieldOfViewY { get; } = fieldOfViewY;
    public IReadOnlyList<PlacedPicture> Pictures { get; } = pictures;
    /// <summary>8-bit, 255 where fingers or a hand were drawn over the pictures.</summary>
    public Mat Hand { get; } = hand ?? new Mat(image.Rows, image.Cols, MatType.CV_8UC1, new Scalar(0));

    public void Dispose()
    {
        Image.Dispose();
        Hand.Dispose();
    }
}
