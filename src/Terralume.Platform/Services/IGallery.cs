namespace Terralume.Platform.Services;

/// <summary>Why the gallery did not keep a picture.</summary>
public enum GalleryProblem
{
    None,
    /// <summary>The platform has no gallery, or it refused (a missing storage permission).</summary>
    Refused,
    /// <summary>The disk is full.</summary>
    NoSpace,
    /// <summary>The album's folder cannot be created or written.</summary>
    NotWritable,
    /// <summary>An album, folder or file name that would leave its folder or is not a plain name.</summary>
    BadName,
    /// <summary>The file to copy does not exist or cannot be read.</summary>
    SourceMissing,
}

/// <summary>
/// What the gallery did with a picture: where it is now, or why it is not there. <see cref="Message"/> is a sentence
/// for the user (English), empty on success.
/// </summary>
public sealed record GalleryResult(string? SavedPath, GalleryProblem Problem, string Message)
{
    public bool Saved => Problem == GalleryProblem.None;
    /// <summary>The album already held this very picture, so nothing new was written; <see cref="SavedPath"/> is that copy.</summary>
    public bool AlreadyKept { get; init; }

    public static GalleryResult Done(string path) => new(path, GalleryProblem.None, "");
    public static GalleryResult Kept(string path) => new(path, GalleryProblem.None, "") { AlreadyKept = true };
    public static GalleryResult Failed(GalleryProblem problem, string message) => new(null, problem, message);
}

/// <summary>
/// The user's picture gallery. A picture whose identical copy the album already holds is not stored again (the
/// answer names that copy); any other is stored as a new file and never replaces one: when the name is taken, a
/// counter is added before the extension ("name (2).png"). Names come from outside (scene files, stamps), so an album or file
/// name that is not a plain name inside its folder is refused. Calls return when the file is written.
/// </summary>
public interface IGallery
{
    /// <summary>Stores encoded image bytes in <paramref name="album"/> as <paramref name="fileName"/>.</summary>
    GalleryResult SaveImage(string album, string fileName, byte[] image);

    /// <summary>Copies the image file at <paramref name="sourceFile"/> into <paramref name="album"/> as <paramref name="fileName"/>.</summary>
    GalleryResult CopyImage(string album, string fileName, string sourceFile);

    /// <summary>
    /// Stores bytes in a folder of the phone's shared storage, named by its phone path ("/sdcard/quillfen/" or
    /// "/mnt/sdcard/quillfen/"), and adds the file to the gallery. Each platform decides where such a folder lives.
    /// </summary>
    GalleryResult SaveToSharedFolder(string phoneFolder, string fileName, byte[] image);
}
