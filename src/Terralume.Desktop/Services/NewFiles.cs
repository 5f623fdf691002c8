using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// Writes files that never replace another, and none that the folder already holds byte for byte: each name is claimed with create-new, so two saves in the same second
/// (or two programs) cannot both take it; the next free "name (n).ext" is used instead. A write that fails part-way
/// removes its partial file.
/// </summary>
internal static class NewFiles
{
    /// <summary>Writes <paramref name="bytes"/> to a new file in <paramref name="folder"/>, creating the folder.</summary>
    /// <param name="write">The write itself; tests pass one that fails the way a full disk does.</param>
    public static GalleryResult Write(string folder, string fileName, byte[] bytes, Action<Stream, byte[]>? write = null)
    {
        if (!GalleryNames.IsPlainName(fileName))
            return GalleryResult.Failed(GalleryProblem.BadName, $"\"{Printable(fileName)}\" is not a name a picture can have.");
        write ??= (stream, data) => stream.Write(data);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Problem(e, folder);
        }
        if (SameContent(folder, bytes) is { } kept) return GalleryResult.Kept(kept);
        for (int n = 1; n <= GalleryNames.MaxNumbered; n++)
        {
            var path = Path.Combine(folder, GalleryNames.Numbered(fileName, n));
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(path) || Directory.Exists(path))
            {
                continue;   // taken: try the next number
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Problem(e, folder);
            }
            try
            {
                using (stream)
                {
                    write(stream, bytes);
                    stream.Flush(flushToDisk: true);
                }
                return GalleryResult.Done(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(path);
                return Problem(e, folder);
            }
        }
        return GalleryResult.Failed(GalleryProblem.NotWritable, $"{folder} already holds {GalleryNames.MaxNumbered} pictures named like {fileName}.");
    }

    /// <summary>
    /// A file of the folder holding exactly these bytes, or null. Only files of the same length are read, so a full
    /// album costs a directory listing and, at most, the reading of true look-alikes.
    /// </summary>
    static string? SameContent(string folder, byte[] bytes)
    {
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (file.Length != bytes.Length) continue;
                try
                {
                    if (File.ReadAllBytes(file.FullName).AsSpan().SequenceEqual(bytes)) return file.FullName;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // unreadable: not a copy we can vouch for
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    internal static GalleryResult Problem(Exception e, string folder) => FileErrors.IsDiskFull(e)
        ? GalleryResult.Failed(GalleryProblem.NoSpace, $"There is no room left on the disk for the picture ({folder}).")
        : GalleryResult.Failed(GalleryProblem.NotWritable, $"The picture cannot be written to {folder}: {e.Message}");

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string Printable(string s) => new(s.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
