/*
 * Decodes a video file through OpenCV's VideoCapture. Read gives frames only between a successful
 * Open and Dispose; outside that it returns null and Rewind returns false. Null also marks the end
 * of the file, and looping is left to the caller, through Rewind.
 */
using OpenCvSharp;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>A recorded video played at its own frame rate (or <paramref name="fallbackFps"/> when it has none), looping.</summary>
public sealed class VideoFileReader(string path, double fallbackFps) : IFrameReader
{
    VideoCapture? _capture;

    public double? PlaybackFps { get; private set; } = fallbackFps;

    public bool Open(out string problem)
    {
        _capture?.Dispose();
        _capture = null;
        if (!File.Exists(path))
        {
            problem = $"The video {path} does not exist.";
            return false;
        }
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            problem = $"The video {path} cannot be read (not a video this build can decode).";
            return false;
        }
        double fps = capture.Fps;
        // A reported rate of 0, below 0 or NaN fails this test and leaves the earlier rate
        // standing.
        if (fps is > 0 and < 1000) PlaybackFps = fps;
        _capture = capture;
        problem = "";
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
    /// Takes ownership of the frame: it comes back as is, or is disposed and replaced by a
    /// converted copy, so use only the result.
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
