using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>One moment of a synthetic recording: where each picture is (null: not in view).</summary>
public sealed record SequenceStep(IReadOnlyList<(SyntheticPicture Picture, Vector3 Position, Quaternion Rotation)?> Pictures);

/// <summary>
/// Recordings with known truth: the same desk and light in every frame, fresh sensor noise in each, the pictures
/// moving as the steps say. A picture partly outside the frame is cut off at its edge, as a camera sees it.
/// </summary>
public static class SyntheticSequence
{
    /// <summary>The frames of <paramref name="steps"/>, rendered one by one; the caller disposes each view.</summary>
    public static IEnumerable<SyntheticView> Render(ViewOptions options, IEnumerable<SequenceStep> steps)
    {
        int n = 0;
        foreach (var step in steps)
        {
            var placements = step.Pictures.Where(p => p is not null).Select(p => new PicturePlacement(p!.Value.Picture, p.Value.Position, p.Value.Rotation)).ToList();
            yield return ViewGenerator.Render(options with { NoiseSeed = options.Seed * 100_003 + n++ }, placements);
        }
    }

    /// <summary>Face-on with a tilt about the camera's X axis (top edge away) and a turn in the page's plane.</summary>
    public static Quaternion Facing(float tiltDegrees = 0, float spinDegrees = 0)
    {
        const float Deg = MathF.PI / 180f;
        var faceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var r = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinDegrees * Deg), faceOn);
        return Quaternion.Concatenate(r, Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * Deg));
    }

    /// <summary>Writes the views as numbered PNG files (0001.png, ...) into a folder, for a frames camera or the track command.</summary>
    public static int WriteFrames(string folder, IEnumerable<SyntheticView> views)
    {
        Directory.CreateDirectory(folder);
        int n = 0;
        foreach (var view in views)
            using (view)
                Cv2.ImWrite(Path.Combine(folder, $"{++n:D4}.png"), view.Image);
        return n;
    }
}
