using System.Numerics;
using OpenCvSharp;
using Terralume.Desktop.Tests.Hosting;
using Terralume.Platform.Ar;
using Terralume.Vision.Synthetic;

namespace Terralume.Desktop.Tests.Camera;

/// <summary>Camera recordings made by the synthetic generator: an empty desk, then a page held still in front of the camera.</summary>
static class Recordings
{
    public static readonly ViewOptions Webcam = new() { FieldOfViewY = 45, BlurSigma = 0.6, NoiseSigma = 3, LightFrom = 0.85f, LightTo = 1.05f, Seed = 4 };

    /// <summary>Writes 0001.png... : <paramref name="empty"/> frames without a page, then <paramref name="held"/> with it, moving <paramref name="drift"/> metres a frame.</summary>
    public static void Frames(string folder, string page, int empty = 4, int held = 20, float drift = 0.002f)
    {
        var library = ReferenceImageLibrary.Load(RepoPaths.Assets);
        using var picture = SyntheticPicture.FromLibrary(library, library.Find(page)!);
        var steps = Enumerable.Range(0, empty).Select(_ => new SequenceStep([null]))
            .Concat(Enumerable.Range(0, held).Select(i => new SequenceStep([(picture, new Vector3(drift * i, 0, 0.5f), SyntheticSequence.Facing(15, 4))])));
        SyntheticSequence.WriteFrames(folder, SyntheticSequence.Render(Webcam, steps));
    }

    /// <summary>The frames of a folder as a Motion-JPEG video, which OpenCV's own codecs can write and read.</summary>
    public static void Video(string framesFolder, string videoPath, double fps = 30)
    {
        var files = Directory.GetFiles(framesFolder, "*.png").Order(StringComparer.Ordinal).ToArray();
        using var first = Cv2.ImRead(files[0]);
        using var writer = new VideoWriter(videoPath, FourCC.MJPG, fps, new OpenCvSharp.Size(first.Cols, first.Rows));
        if (!writer.IsOpened()) throw new InvalidOperationException("OpenCV cannot write " + videoPath);
        foreach (var f in files)
        {
            using var frame = Cv2.ImRead(f);
            writer.Write(frame);
        }
    }
}
