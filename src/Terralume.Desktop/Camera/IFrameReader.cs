using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// A stream of camera frames, read on the capture thread. <see cref="Read"/> blocks until the next frame (a
/// webcam's pace) or returns at once (files, which the capture thread paces).
/// </summary>
public interface IFrameReader : IDisposable
{
    /// <summary>Opens the device or file; false with what to tell the user when it cannot.</summary>
    bool Open([NotNullWhen(false)] out CameraProblem? problem);

    /// <summary>The next 8-bit BGR frame, or null: the end of a file, or a device that stopped answering.</summary>
    Mat? Read();

    /// <summary>Frames per second to play at; null for a live camera, which sets its own pace.</summary>
    double? PlaybackFps { get; }

    /// <summary>Goes back to the first frame; false when the source cannot (a live camera).</summary>
    bool Rewind();
}
