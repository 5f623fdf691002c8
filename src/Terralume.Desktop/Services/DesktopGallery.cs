using Microsoft.Extensions.Logging;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// The desktop <see cref="IGallery"/>: an album is a sub-folder of the user's pictures folder (see
/// <see cref="PicturesFolder"/>), and a phone's shared-storage folder ("/sdcard/quillfen/") is the pictures folder's
/// sub-folder of the same name; nothing is ever written under /sdcard. The pictures folder is looked up on first use.
/// </summary>
public sealed class DesktopGallery : IGallery
{
    readonly Lazy<string> _pictures;
    readonly ILogger _log;
    readonly Action<Stream, byte[]>? _write;

    public DesktopGallery(ILogger log) : this(PicturesFolder.Resolve, log) { }

    /// <param name="picturesFolder">Where albums go; asked once, on the first save.</param>
    /// <param name="write">Replaces the byte write (tests of a full disk).</param>
    internal DesktopGallery(Func<string> picturesFolder, ILogger log, Action<Stream, byte[]>? write = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _pictures = new Lazy<string>(picturesFolder);
        _log = log;
        _write = write;
    }

    public string PicturesPath => _pictures.Value;

    /// <summary>The folder of <paramref name="album"/>, or null for a name that is not a plain folder name.</summary>
    public string? AlbumFolder(string album) => GalleryNames.IsPlainName(album) ? Path.Combine(PicturesPath, album) : null;

    public GalleryResult SaveImage(string album, string fileName, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        string? folder;
        try { folder = AlbumFolder(album); }
        catch (InvalidOperationException e)
        {
            return Report(GalleryResult.Failed(GalleryProblem.NotWritable, "There is no pictures folder to save into: " + e.Message), album);
        }
        if (folder is null)
            return Report(GalleryResult.Failed(GalleryProblem.BadName, $"\"{NewFiles.Printable(album ?? "")}\" is not an album name."), album);
        return Report(NewFiles.Write(folder, fileName, image, _write), album);
    }

    public GalleryResult CopyImage(string album, string fileName, string sourceFile)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(sourceFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Report(GalleryResult.Failed(GalleryProblem.SourceMissing, "The picture to save is missing or cannot be read."), album);
        }
        return SaveImage(album, fileName, bytes);
    }

    public GalleryResult SaveToSharedFolder(string phoneFolder, string fileName, byte[] image)
    {
        if (!GalleryNames.TrySharedFolder(phoneFolder, out var folder))
            return Report(GalleryResult.Failed(GalleryProblem.BadName, "That folder is not on the shared storage."), phoneFolder);
        return SaveImage(folder, fileName, image);
    }

    GalleryResult Report(GalleryResult result, string? album)
    {
        // The path is the user's own folder, not a secret: saying where the picture went is the point.
        if (result.AlreadyKept) _log.Info($"gallery: {result.SavedPath} already holds this picture; nothing written");
        else if (result.Saved) _log.Info($"gallery: saved {result.SavedPath}");
        else _log.Error($"gallery: nothing saved in album \"{NewFiles.Printable(album ?? "")}\" ({result.Problem}): {result.Message}");
        return result;
    }
}
