/*
 * Opens a video with OpenCV and hands out its frames one at a time as BGR images. A null capture
 * marks the reader as closed: Read then gives null and Rewind false. Open must succeed first, and
 * may be called again to start afresh.
 */
using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;
using Terralume.Localisation;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>A recorded video played at its own frame rate (or <paramref name="fallbackFps"/> when it has none), looping.</summary>
public sealed class VideoFileReader(string path, double fallbackFps) : IFrameReader
{
    VideoCapture? _capture;

    public double? PlaybackFps { get; private set; } = fallbackFps;

    public bool Open([NotNullWhen(false)] out CameraProblem? problem)
    {
        _capture?.Dispose();
        _capture = null;
        if (!File.Exists(path))
        {
            problem = new CameraProblem(TextKeys.CameraNoVideo, ("path", path));
            return false;
        }
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            problem = new CameraProblem(TextKeys.CameraVideoUnreadable, ("path", path));
            return false;
        }
        double fps = capture.Fps;
        // A missing rate (0, NaN) or one of 1000 and more leaves PlaybackFps as it was, so the
        // caller has a usable pace.
        if (fps is > 0 and < 1000) PlaybackFps = fps;
        _capture = capture;
        problem = null;
        return true;
    }

    public Mat? Read()
    {
        if (_capture is null) return null;
        var frame = new Mat();
        if (_capture.Read(frame) && !frame.Empty()) return Bgr(frame);
        frame.Dispose();
        return null;
    }

    public bool Rewind() => _capture is not null && _capture.Set(VideoCaptureProperties.PosFrames, 0);

    /// <summary>
    /// Takes over the frame: a 3-channel one comes back as it is, another is converted and
    /// disposed, so the caller disposes only the result.
    /// </summary>
    internal static Mat Bgr(Mat frame)
    {
        if (frame.Channels() == 3) return frame;
        var bgr = new Mat();
        Cv2.CvtColor(frame, bgr, frame.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        frame.Dispose();
        return bgr;
    }

    public void Dispose()
    {
        _capture?.Dispose();
        _capture = null;
    }
}
