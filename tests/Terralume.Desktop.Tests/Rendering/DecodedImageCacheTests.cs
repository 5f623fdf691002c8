/*
 * Checks that a decoded picture written to the on-disk cache comes back byte for byte, and that a
 * copy which no longer fits is not used. Each test builds a small image in native memory with
 * Made, hands it to Write under a source file, a maximum size and a mipmap flag, then reads it
 * through Kept. A null result means the caller has to decode the picture again. Native images from
 * both helpers collect in one list, and Dispose releases them before it deletes the temporary
 * folder.
 */
using Raylib_cs;
using Terralume.Desktop.Rendering;

namespace Terralume.Desktop.Tests.Rendering;

public sealed unsafe class DecodedImageCacheTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-image-cache-");
    /// <summary>
    /// Pixel memory lives outside the garbage collector, so an image missing from this list would
    /// leak for the rest of the test run.
    /// </summary>
    readonly List<Image> _images = new();

    public void Dispose()
    {
        foreach (var image in _images) Raylib.UnloadImage(image);
        _dir.Delete(true);
    }

    /// <summary>
    /// The content is zeros because nothing here decodes the source; its path and its length are
    /// what the tests vary.
    /// </summary>
    string Source(string name, int bytes)
    {
        var file = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(file, new byte[bytes]);
        return file;
    }

    /// <summary>An image as the decoder leaves it: 7x5 with its mipmap levels (7x5, 3x2, 1x1), every byte numbered.</summary>
    Image Made(PixelFormat format, int bytesPerPixel)
    {
        // The levels hold 35 + 6 + 1 = 42 pixels, which gives 168 bytes at four bytes per pixel
        // and 126 at three.
        int length = (7 * 5 + 3 * 2 + 1) * bytesPerPixel;
        // Raylib's own allocator is needed because Dispose gives the block back through
        // Raylib.UnloadImage.
        var data = (byte*)Raylib.MemAlloc((uint)length);
        // The modulus is prime and above both buffer lengths, so no value repeats within an image
        // and a shifted or swapped byte shows up in the comparison.
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 31 % 251);
        var image = new Image { Data = data, Width = 7, Height = 5, Mipmaps = 3, Format = format };
        _images.Add(image);
        return image;
    }

    /// <summary>
    /// A hit is registered for release straight away, so callers may drop the result or fail an
    /// assertion without leaking it.
    /// </summary>
    Image? Kept(DecodedImageCache cache, string file, int maxSize, bool mipmaps)
    {
        var read = cache.Read(file, maxSize, mipmaps);
        if (read is { } image) _images.Add(image);
        return read;
    }

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 4)]
    [InlineData(PixelFormat.UncompressedR8G8B8, 3)]
    public void A_kept_copy_reads_back_whole_for_the_same_file_and_scaling_only(PixelFormat format, int bytesPerPixel)
    {
        var cache = new DecodedImageCache(Path.Combine(_dir.FullName, "cache"));
        var file = Source("atlas.png", 100);
        var image = Made(format, bytesPerPixel);
        cache.Write(file, 512, false, image);

        var back = Kept(cache, file, 512, false) ?? throw new Xunit.Sdk.XunitException("the copy was not read back");
        Assert.Equal((7, 5, 3, format), (back.Width, back.Height, back.Mipmaps, back.Format));
        // Covers the smaller mipmap levels as well, not just the 7x5 picture.
        int length = (7 * 5 + 3 * 2 + 1) * bytesPerPixel;
        Assert.True(new ReadOnlySpan<byte>(image.Data, length).SequenceEqual(new ReadOnlySpan<byte>(back.Data, length)), "pixels differ");

        // Another scaling, or mipmaps asked for, is another copy.
        Assert.Null(Kept(cache, file, 1024, false));
        Assert.Null(Kept(cache, file, 512, true));
        // An edited picture (another length here) is decoded again.
        File.WriteAllBytes(file, new byte[101]);
        Assert.Null(Kept(cache, file, 512, false));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_damaged_copy_is_ignored_and_removed(string damage)
    {
        var folder = Path.Combine(_dir.FullName, "cache");
        var cache = new DecodedImageCache(folder);
        var file = Source("atlas.png", 100);
        cache.Write(file, 0, true, Made(PixelFormat.UncompressedR8G8B8A8, 4));
        // Single also proves that one Write leaves exactly one file in the cache folder, with no
        // temporary file beside it.
        var kept = Directory.GetFiles(folder).Single();
        var bytes = File.ReadAllBytes(kept);
        // Truncation drops the last five bytes, garbage overwrites the first 28 but keeps the
        // length, and the last case leaves a file of zero bytes.
        File.WriteAllBytes(kept, damage switch
        {
            "truncated" => bytes[..^5],
            "garbage" => bytes.Select((b, i) => i < 28 ? (byte)0xEE : b).ToArray(),
            _ => [],
        });

        Assert.Null(Kept(cache, file, 0, true));
        Assert.False(File.Exists(kept), "the damaged copy is still there");
        // Written again after the next decode, it reads back.
        cache.Write(file, 0, true, Made(PixelFormat.UncompressedR8G8B8A8, 4));
        Assert.NotNull(Kept(cache, file, 0, true));
    }

    [Fact]
    public void Half_written_copies_left_by_a_killed_start_are_removed_once_they_are_old()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir.FullName, "cache")).FullName;
        var cache = new DecodedImageCache(folder);
        var file = Source("atlas.png", 100);
        cache.Write(file, 0, false, Made(PixelFormat.UncompressedR8G8B8A8, 4));
        // Both names end in .tmp and differ in age: one is set back an hour, the other was written
        // just now, on either side of the ten-minute limit below.
        string stale = Path.Combine(folder, "a.rgba.41.tmp"), fresh = Path.Combine(folder, "b.rgba.42.tmp");
        File.WriteAllBytes(stale, [1, 2, 3]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllBytes(fresh, [1, 2, 3]);

        cache.RemoveLeftovers(TimeSpan.FromMinutes(10));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh), "a write still in progress was removed");
        // The finished copy must survive the clean-up, whatever is removed around it.
        Assert.NotNull(Kept(cache, file, 0, false));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_only_costs_the_next_start_a_decode()
    {
        // An ordinary file stands where the cache's parent folder would have to be, so creating
        // the folder fails whatever rights the test runs with.
        var blocker = Source("not-a-folder", 1);
        var cache = new DecodedImageCache(Path.Combine(blocker, "cache"));
        var file = Source("atlas.png", 100);
        // An exception escaping from Write would fail the test here, so a failed write has to stay
        // silent to the caller.
        cache.Write(file, 0, false, Made(PixelFormat.UncompressedR8G8B8A8, 4));
        Assert.Null(Kept(cache, file, 0, false));
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.tmp", SearchOption.AllDirectories));
    }
}
