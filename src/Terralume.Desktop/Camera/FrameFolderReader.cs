using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;
using Terralume.Localisation;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>The PNG and JPEG images of a folder in name order, played as a camera at a fixed rate, looping.</summary>
public sealed class FrameFolderReader(string folder, double fps) : IFrameReader
{
    string[] _files = [];
    int _next;

    public double? PlaybackFps => fps;

    /// <summary>The folder's frames in the order they play: PNG and JPEG files, ordinal name order.</summary>
    public static string[] List(string folder) => Directory.EnumerateFiles(folder)
        .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
        .Order(StringComparer.Ordinal).ToArray();

    public bool Open([NotNullWhen(false)] out CameraProblem? problem)
    {
        if (!Directory.Exists(folder))
        {
            problem = new CameraProblem(TextKeys.CameraNoFolder, ("path", folder));
            return false;
        }
        _files = List(folder);
        _next = 0;
        if (_files.Length == 0)
        {
            problem = new CameraProblem(TextKeys.CameraEmptyFolder, ("path", folder));
            return false;
        }
        problem = null;
        return true;
    }

    public Mat? Read()
    {
        while (_next < _files.Length)
        {
            // An unreadable or oversized file is skipped, as a camera drops a frame.
            if (PictureFile.Read(_files[_next++], out _) is { } frame) return frame;
        }
        return null;
    }

    public bool Rewind()
    {
        _next = 0;
        return _files.Length > 0;
    }

    public void Dispose() { }
}
