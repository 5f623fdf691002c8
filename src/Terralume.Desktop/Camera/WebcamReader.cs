/*
 * Reads live frames from a numbered webcam. Open tries the device and keeps the capture only once
 * it answers, so after a failure Read returns null. OpenCV's exceptions do not leave Open or Read:
 * the first turns them into a problem text, the second into null.
 */
using OpenCvSharp;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>A webcam through OpenCV's VideoCapture (V4L2 on Linux), asked for 640x480, which the vision is tuned for.</summary>
public sealed class WebcamReader(int device) : IFrameReader
{
    VideoCapture? _capture;

    public double? PlaybackFps => null;

    public bool Open(out string problem)
    {
        _capture?.Dispose();
        _capture = null;
        var capture = new VideoCapture();
        try
        {
            bool opened = OperatingSystem.IsLinux() ? capture.Open(device, VideoCaptureAPIs.V4L2) : capture.Open(device);
            if (!opened || !capture.IsOpened())
            {
                capture.Dispose();
                problem = $"No webcam answers at number {device}. It may be unplugged or in use by another program.";
                return false;
            }
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException)
        {
            capture.Dispose();
            problem = $"The webcam {device} cannot be opened: {ex.Message}";
            return false;
        }
        // The results of both calls are ignored, so a webcam that refuses this size still opens;
        // take the real size from the frame.
        capture.Set(VideoCaptureProperties.FrameWidth, 640);
        capture.Set(VideoCaptureProperties.FrameHeight, 480);
        _capture = capture;
        problem = "";
        return true;
    }

    public Mat? Read()
    {
        if (_capture is null) return null;
        var frame = new Mat();
        try
        {
            if (_capture.Read(frame) && !frame.Empty()) return frame;
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException) { }
        // Reached on a failed read, an empty frame or a caught exception; a returned frame belongs
        // to the caller instead.
        frame.Dispose();
        return null;
    }

    public bool Rewind() => false;

    public void Dispose()
    {
        _capture?.Dispose();
        _capture = null;
    }
}
