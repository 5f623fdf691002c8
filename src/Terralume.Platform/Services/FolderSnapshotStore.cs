namespace Terralume.Platform.Services;

/// <summary>The snapshot as a file in a folder ("Screenshot.png" in the data folder): what every desktop uses.</summary>
public sealed class FolderSnapshotStore : ISnapshotStore
{
    public const string FileName = "Screenshot.png";

    readonly string _folder;

    public FolderSnapshotStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
    }

    public string Path { get; }
    public bool Exists => File.Exists(Path);

    public FileOutcome Delete()
    {
        try
        {
            File.Delete(Path);
            return FileOutcome.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(e);
        }
    }

    // Written beside the picture and moved over it, so a reader sees the old picture or the new one, never half.
    public FileOutcome Write(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        var temporary = Path + ".part";
        try
        {
            // The child's picture is private to the user, like every file the app keeps.
            PrivateFiles.CreateFolder(_folder);
            PrivateFiles.WriteAllBytes(temporary, png);
            File.Move(temporary, Path, overwrite: true);
            return FileOutcome.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return Failed(e);
        }
    }

    public byte[]? Read(out FileOutcome outcome)
    {
        try
        {
            var bytes = File.ReadAllBytes(Path);
            outcome = FileOutcome.Done;
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            outcome = new FileOutcome(FileProblem.Missing, "file not found: " + Path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = Failed(e);
            return null;
        }
    }

    static FileOutcome Failed(Exception e) =>
        new(FileErrors.IsDiskFull(e) ? FileProblem.NoSpace : FileProblem.NotAccessible, e.Message);
}
