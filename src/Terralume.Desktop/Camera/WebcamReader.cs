/*
 * Reads live frames from a numbered camera through OpenCV. Open keeps the capture only once the
 * device has opened; until then, and after Dispose, Read gives null. PlaybackFps is null because
 * Read itself waits for the device.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using OpenCvSharp;
using Terralume.Localisation;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>A webcam through OpenCV's VideoCapture (V4L2 on Linux), asked for 640x480, which the vision is tuned for.</summary>
public sealed class WebcamReader(int device) : IFrameReader
{
    VideoCapture? _capture;

    public double? PlaybackFps => null;

    public bool Open([NotNullWhen(false)] out CameraProblem? problem)
    {
        _capture?.Dispose();
        _capture = null;
        // Held in a local until it is open: both failure paths dispose it, and the field stays
        // null.
        var capture = new VideoCapture();
        try
        {
            bool opened = OperatingSystem.IsLinux() ? capture.Open(device, VideoCaptureAPIs.V4L2) : capture.Open(device);
            if (!opened || !capture.IsOpened())
            {
                capture.Dispose();
                problem = new CameraProblem(TextKeys.CameraNoWebcam, ("number", device.ToString(CultureInfo.InvariantCulture)));
                return false;
            }
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException)
        {
            capture.Dispose();
            problem = new CameraProblem(TextKeys.CameraWebcamFailed, ("number", device.ToString(CultureInfo.InvariantCulture)), ("reason", ex.Message));
            return false;
        }
        // Only a request: a camera without this mode may choose another, so a frame's size is the
        // Mat's own.
        capture.Set(VideoCaptureProperties.FrameWidth, 640);
        capture.Set(VideoCaptureProperties.FrameHeight, 480);
        _capture = capture;
        problem = null;
        return true;
    }

    public Mat? Read()
    {
        if (_capture is null) return null;
        var frame = new Mat();
        try
        {
            // The caller owns a returned frame. An empty one and an OpenCV exception end alike,
            // disposed and null.
            if (_capture.Read(frame) && !frame.Empty()) return frame;
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException) { }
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
