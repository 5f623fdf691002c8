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

    /// <summary>
    /// Writes a page held still: <paramref name="clear"/> frames with nothing over it, then a hand sliding in over
    /// <paramref name="entering"/> frames and staying for <paramref name="over"/>, covering <paramref name="share"/>
    /// of the page at its deepest. Returns where the hand is in the frames it stays for (255 there), the frames' size.
    /// </summary>
    public static Mat HandOver(string folder, string page, int clear = 40, int entering = 5, int over = 60, float share = 0.27f, int seed = 15)
    {
        var library = ReferenceImageLibrary.Load(RepoPaths.Assets);
        using var picture = SyntheticPicture.FromLibrary(library, library.Find(page)!);
        var pose = SyntheticSequence.Facing(15, 4);
        var steps = Enumerable.Range(0, clear).Select(_ => 0f)
            .Concat(Enumerable.Range(1, entering).Select(i => share * i / entering))
            .Concat(Enumerable.Repeat(share, over)).ToList();
        Directory.CreateDirectory(folder);
        Mat? hand = null;
        for (int n = 0; n < steps.Count; n++)
        {
            var effects = steps[n] > 0 ? new PageEffects { FingerShare = steps[n] } : null;
            // The same seed every frame keeps the desk and the hand's way in;
            // only the sensor noise is new.
            using var view = ViewGenerator.Render(Webcam with { Seed = seed, NoiseSeed = seed * 100_003 + n },
                new PicturePlacement(picture, new Vector3(0, 0, 0.5f), pose, Effects: effects));
            Cv2.ImWrite(Path.Combine(folder, $"{n + 1:D4}.png"), view.Image);
            if (n == steps.Count - 1) hand = view.Hand.Clone();
        }
        return hand!;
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
