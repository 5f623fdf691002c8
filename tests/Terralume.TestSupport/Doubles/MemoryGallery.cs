namespace Terralume.Platform.Services.Doubles;

/// <summary>One picture the <see cref="MemoryGallery"/> kept.</summary>
public sealed record GalleryEntry(string Album, string FileName, byte[] Bytes);

/// <summary>
/// The test double for <see cref="IGallery"/>: keeps pictures in memory under the same rules as a real gallery
/// (plain names only, an identical picture is not kept twice, a taken name gets a counter). <see cref="FailWith"/> makes every later call fail that way.
/// Shared folders are kept as albums named after the folder ("/sdcard/quillfen/" is album "quillfen").
/// </summary>
public sealed class MemoryGallery : IGallery
{
    readonly List<GalleryEntry> _entries = new();

    /// <summary>When set, every call fails with this problem and keeps nothing.</summary>
    public GalleryProblem? FailWith { get; set; }

    public IReadOnlyList<GalleryEntry> Entries => _entries;
    public int Calls { get; private set; }

    public GalleryResult SaveImage(string album, string fileName, byte[] image)
    {
        Calls++;
        if (FailWith is { } problem) return GalleryResult.Failed(problem, $"The gallery failed: {problem}.");
        if (!GalleryNames.IsPlainName(album) || !GalleryNames.IsPlainName(fileName))
            return GalleryResult.Failed(GalleryProblem.BadName, "That picture name is not allowed.");
        if (_entries.FirstOrDefault(e => e.Album == album && e.Bytes.AsSpan().SequenceEqual(image)) is { } kept)
            return GalleryResult.Kept($"{album}/{kept.FileName}");
        for (int n = 1; n <= GalleryNames.MaxNumbered; n++)
        {
            var name = GalleryNames.Numbered(fileName, n);
            if (_entries.Any(e => e.Album == album && e.FileName == name)) continue;
            _entries.Add(new GalleryEntry(album, name, image.ToArray()));
            return GalleryResult.Done($"{album}/{name}");
        }
        return GalleryResult.Failed(GalleryProblem.NotWritable, "Too many pictures have that name.");
    }

    public GalleryResult CopyImage(string album, string fileName, string sourceFile)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(sourceFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Calls++;
            return GalleryResult.Failed(GalleryProblem.SourceMissing, "The picture to save is missing.");
        }
        return SaveImage(album, fileName, bytes);
    }

    public GalleryResult SaveToSharedFolder(string phoneFolder, string fileName, byte[] image)
    {
        if (GalleryNames.TrySharedFolder(phoneFolder, out var folder)) return SaveImage(folder, fileName, image);
        Calls++;
        return GalleryResult.Failed(GalleryProblem.BadName, "That folder is not on the shared storage.");
    }
}
