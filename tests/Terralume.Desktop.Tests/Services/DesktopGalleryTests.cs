/*
 * Checks how DesktopGallery turns an album, a file name and some bytes into a file below the
 * pictures folder, and which GalleryProblem it reports when it can't. Gallery() builds the object
 * under test around a temporary folder and an in-memory log, with a write action that can be
 * replaced by one that throws to play a failing disk. The tests look at the returned result and at
 * what is really on disk. xUnit makes a new instance for each test case, so no case sees another's
 * pictures, and Dispose removes the folder with its albums.
 */
using Terralume.Desktop.Services;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;

namespace Terralume.Desktop.Tests.Services;

public sealed class DesktopGalleryTests : IDisposable
{
    readonly string _pictures = Directory.CreateTempSubdirectory("terralume-pictures-").FullName;
    readonly MemoryLog _log = new();

    /// <summary>
    /// Leaving write null keeps the gallery's own way of writing. A given action gets the open
    /// stream and the bytes in its place.
    /// </summary>
    DesktopGallery Gallery(Action<Stream, byte[]>? write = null) => new(() => _pictures, _log, write);

    public void Dispose() => Directory.Delete(_pictures, recursive: true);

    /// <summary>The error a write to a full disk really raises: /dev/full answers every write with ENOSPC.</summary>
    static IOException DiskFullError()
    {
        try
        {
            // The error is raised by the system rather than built by hand, because IsDiskFull has
            // to tell it from a plain IOException, and what sets the two apart is filled in by the
            // real failure.
            File.WriteAllBytes("/dev/full", [1]);
        }
        catch (IOException e)
        {
            return e;
        }
        // Reached only if the write raised no error; without this throw the caller would go on
        // with nothing to test.
        throw new InvalidOperationException("/dev/full accepted a write");
    }

    [Fact]
    public void An_album_is_a_folder_of_the_pictures_folder_and_a_taken_name_gets_a_counter_instead_of_being_replaced()
    {
        var gallery = Gallery();
        // The three saves carry different bytes on purpose: equal bytes would be answered with the
        // file already held, and no counter would appear.
        var first = gallery.SaveImage("TerralumeAR", "TerralumeAR_05-03-19_14.07.9.png", [1]);
        var second = gallery.SaveImage("TerralumeAR", "TerralumeAR_05-03-19_14.07.9.png", [2]);
        var third = gallery.SaveImage("TerralumeAR", "TerralumeAR_05-03-19_14.07.9.png", [3]);

        var folder = Path.Combine(_pictures, "TerralumeAR");
        Assert.Equal(Path.Combine(folder, "TerralumeAR_05-03-19_14.07.9.png"), first.SavedPath);
        // The counter starts at 2 and goes before the last extension only, so the dots inside
        // 14.07.9 stay as they are.
        Assert.Equal(Path.Combine(folder, "TerralumeAR_05-03-19_14.07.9 (2).png"), second.SavedPath);
        Assert.Equal(Path.Combine(folder, "TerralumeAR_05-03-19_14.07.9 (3).png"), third.SavedPath);
        Assert.Equal([1], File.ReadAllBytes(first.SavedPath!));
        Assert.Equal([2], File.ReadAllBytes(second.SavedPath!));
        Assert.True(_log.Contains(first.SavedPath!, LogKind.Info));
    }

    [Fact]
    public void A_picture_the_album_already_holds_is_not_written_again_under_any_name()
    {
        var gallery = Gallery();
        var first = gallery.SaveImage("TerralumeAR", "Triceratops.png", [1, 2, 3]);
        var again = gallery.SaveImage("TerralumeAR", "Triceratops.png", [1, 2, 3]);
        // The match is by content, not by name: the result points to Triceratops.png and no file
        // of the new name is made.
        var renamed = gallery.SaveImage("TerralumeAR", "TerralumeAR_05-03-19_14.07.9.png", [1, 2, 3]);
        var lookalike = gallery.SaveImage("TerralumeAR", "Triceratops.png", [1, 2, 4]);   // same length, other bytes
        // The search for a twin ends at the album, so the same bytes in another album are a fresh
        // save.
        var elsewhere = gallery.SaveImage("Other", "Triceratops.png", [1, 2, 3]);

        Assert.False(first.AlreadyKept);
        Assert.All(new[] { again, renamed }, r => Assert.True(r.Saved && r.AlreadyKept && r.SavedPath == first.SavedPath));
        Assert.False(lookalike.AlreadyKept);
        Assert.False(elsewhere.AlreadyKept);
        // Four saves went into this album but two files remain: the first picture and the
        // lookalike, which had to take a counter.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_pictures, "TerralumeAR")).Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_save_honours_the_storage_answer(bool? answer)
    {
        // The answers are stored apart from the pictures, so that the file count at the end sees
        // pictures only.
        var data = Directory.CreateTempSubdirectory("terralume-permissions-").FullName;
        try
        {
            var permissions = new DesktopPermissions(data, _log);
            // Null plays a user who was never asked: no prompt is opened and nothing is stored,
            // and the saves must be refused just as after a denial.
            if (answer is { } allow)
            {
                // Answer settles the prompt that is open, so the ask has to come first.
                permissions.Ask(PermissionNames.WriteExternalStorage);
                permissions.Answer(allow);
            }
            var gallery = new PermittedGallery(Gallery(), permissions, _log);
            var results = new[]
            {
                gallery.SaveImage("TerralumeAR", "a.png", [1]),
                gallery.SaveToSharedFolder("/sdcard/quillfen/", "b.png", [2]),
            };
            bool granted = answer == true;
            Assert.All(results, r => Assert.Equal(granted ? GalleryProblem.None : GalleryProblem.Refused, r.Problem));
            // Both ways of saving must pass the same check: two files with the grant, none without
            // it.
            Assert.Equal(granted ? 2 : 0, Directory.Exists(_pictures) ? Directory.GetFiles(_pictures, "*", SearchOption.AllDirectories).Length : 0);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void Saves_racing_for_one_name_all_land_in_files_of_their_own()
    {
        var gallery = Gallery();
        // All sixteen compete for same.png, so finding a free name and claiming it must act as one
        // step. The parallel query gives its results in no fixed order, and the checks below don't
        // rely on one.
        var results = Enumerable.Range(0, 16).AsParallel().Select(i => gallery.SaveImage("TerralumeAR", "same.png", [(byte)i])).ToList();
        Assert.All(results, r => Assert.True(r.Saved, r.Message));
        Assert.Equal(16, results.Select(r => r.SavedPath).Distinct().Count());
        // The single byte in each file tells which save wrote it. Sorted, they must run from 0 to
        // 15; an overwritten picture would leave a gap.
        var kept = Directory.GetFiles(Path.Combine(_pictures, "TerralumeAR")).Select(f => File.ReadAllBytes(f)[0]).Order();
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (byte)i), kept);
    }

    /// <summary>
    /// The album name is held to the same rules as the file name. Backslashes and drive letters are
    /// in the list although Linux would allow them in a file name.
    /// </summary>
    [Theory]
    [InlineData("TerralumeAR", "../escape.png")]
    [InlineData("TerralumeAR", "/etc/passwd")]
    [InlineData("TerralumeAR", "a\\b.png")]
    [InlineData("TerralumeAR", "C:evil.png")]
    [InlineData("TerralumeAR", "..")]
    [InlineData("TerralumeAR", "")]
    [InlineData("TerralumeAR", "line\nbreak.png")]
    [InlineData("TerralumeAR", "dot.")]
    [InlineData("..", "x.png")]
    [InlineData("a/b", "x.png")]
    [InlineData("", "x.png")]
    public void Names_that_would_leave_their_folder_are_refused_and_nothing_is_written(string album, string name)
    {
        var result = Gallery().SaveImage(album, name, [1]);
        Assert.Equal(GalleryProblem.BadName, result.Problem);
        Assert.Null(result.SavedPath);
        // Not even the album folder may be there, so the names have to be checked before anything
        // is created.
        Assert.Empty(Directory.GetFileSystemEntries(_pictures, "*", SearchOption.AllDirectories));
        // This is where ../escape.png would land if joined to the pictures folder itself. Joined
        // to the album it would land in the pictures folder, which the line above covers.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_pictures)!, "escape.png")));
    }

    [Theory]
    [InlineData("/sdcard/quillfen/")]
    [InlineData("/sdcard/quillfen")]
    [InlineData("/mnt/sdcard/quillfen/")]
    public void The_phones_shared_folder_is_the_pictures_folders_sub_folder_and_nothing_goes_to_sdcard(string phoneFolder)
    {
        // On a machine that already has such a folder its presence proves nothing, so the last
        // check is made only where there was none.
        bool sdcardBefore = Directory.Exists("/sdcard") || Directory.Exists("/mnt/sdcard");
        var result = Gallery().SaveToSharedFolder(phoneFolder, "quillfen_05-03-19_14.07.9.png", [5]);
        Assert.Equal(Path.Combine(_pictures, "quillfen", "quillfen_05-03-19_14.07.9.png"), result.SavedPath);
        if (!sdcardBefore) Assert.False(Directory.Exists("/sdcard") || Directory.Exists("/mnt/sdcard"));
    }

    /// <summary>
    /// Accepted is a known root followed by one folder name. These break that with a step upward,
    /// another root, a missing first slash, a second level and an empty name.
    /// </summary>
    [Theory]
    [InlineData("/sdcard/../etc/")]
    [InlineData("/data/quillfen/")]
    [InlineData("sdcard/quillfen/")]
    [InlineData("/sdcard/quillfen/deeper/")]
    [InlineData("/sdcard//")]
    public void Other_phone_folders_are_refused(string phoneFolder)
    {
        Assert.Equal(GalleryProblem.BadName, Gallery().SaveToSharedFolder(phoneFolder, "x.png", [1]).Problem);
        Assert.Empty(Directory.GetFileSystemEntries(_pictures));
    }

    [Fact]
    public void Copying_a_missing_file_says_it_is_missing()
    {
        var result = Gallery().CopyImage("TerralumeAR", "x.png", Path.Combine(_pictures, "no-such-snapshot.png"));
        Assert.Equal(GalleryProblem.SourceMissing, result.Problem);
        Assert.True(_log.Contains("SourceMissing", LogKind.Error));
    }

    [Fact]
    public void A_copy_keeps_the_bytes_of_the_source()
    {
        // The source lies beside the album, not in it, so it doesn't count as a picture the album
        // already holds.
        var source = Path.Combine(_pictures, "Screenshot.png");
        File.WriteAllBytes(source, [4, 5, 6]);
        var result = Gallery().CopyImage("TerralumeAR", "copy.png", source);
        Assert.Equal([4, 5, 6], File.ReadAllBytes(result.SavedPath!));
    }

    [Fact]
    public void An_album_that_cannot_be_a_folder_is_reported_as_not_writable()
    {
        File.WriteAllBytes(Path.Combine(_pictures, "TerralumeAR"), [0]);   // a file where the folder would go
        var result = Gallery().SaveImage("TerralumeAR", "x.png", [1]);
        Assert.Equal(GalleryProblem.NotWritable, result.Problem);
        Assert.Contains(Path.Combine(_pictures, "TerralumeAR"), result.Message);
    }

    [Fact]
    public void A_full_disk_is_reported_as_such_and_leaves_no_partial_file()
    {
        // Where the device is missing, as on Windows, the test ends here and counts as passed.
        if (!File.Exists("/dev/full")) return;   // the only honest full disk a test can have
        var full = DiskFullError();
        Assert.True(FileErrors.IsDiskFull(full));
        Assert.False(FileErrors.IsDiskFull(new IOException("other")));
        Assert.False(FileErrors.IsDiskFull(new UnauthorizedAccessException()));

        var result = Gallery((_, _) => throw full).SaveImage("TerralumeAR", "x.png", [1]);
        Assert.Equal(GalleryProblem.NoSpace, result.Problem);
        Assert.Contains("no room left", result.Message);
        // GetFiles throws for a missing folder, so this also shows that the album was created
        // before the write failed and that only the file was cleared away.
        Assert.Empty(Directory.GetFiles(Path.Combine(_pictures, "TerralumeAR")));
    }

    [Fact]
    public void A_refused_write_is_reported_as_not_writable_and_leaves_no_partial_file()
    {
        // UnauthorizedAccessException is no IOException, so the clean-up and the report have to
        // cover it separately from the full disk.
        var result = Gallery((_, _) => throw new UnauthorizedAccessException("Access to the path is denied.")).SaveImage("TerralumeAR", "x.png", [1]);
        Assert.Equal(GalleryProblem.NotWritable, result.Problem);
        Assert.Empty(Directory.GetFiles(Path.Combine(_pictures, "TerralumeAR")));
    }
}
