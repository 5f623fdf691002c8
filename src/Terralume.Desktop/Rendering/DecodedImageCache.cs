using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Decoded copies of the first scenes' atlases, kept in the data folder: the menu's high-resolution atlas takes some
/// 300 ms to decode and scale, longer than the rest of a start, while reading its decoded copy back takes a few.
/// A copy is named by the picture's path, length and change time and by how it was scaled, so an edited asset is
/// simply decoded again. A copy that is short, damaged or of another layout is ignored and written anew; writes go
/// through a temporary file, so a start that is killed meanwhile leaves no half copy behind.
/// </summary>
public sealed class DecodedImageCache(string folder)
{
    const uint Magic = 0x43494C54;   // "TLIC"
    const int Version = 1;
    const int HeaderBytes = 4 * 7;

    public string Folder { get; } = folder;

    /// <summary>The cached copy of <paramref name="file"/> scaled as asked, or null when there is none usable.</summary>
    public unsafe Image? Read(string file, int maxSize, bool mipmaps)
    {
        var path = PathFor(file, maxSize, mipmaps);
        if (path is null || !File.Exists(path)) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            stream.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != Version)
                return Discard(path);
            int width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            int levels = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            var format = (PixelFormat)BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            if (width is <= 0 or > 16384 || height is <= 0 or > 16384 || levels is <= 0 or > 15 || BytesPerPixel(format) == 0
                || length != DataLength(width, height, levels, format) || stream.Length != HeaderBytes + length)
                return Discard(path);
            var data = (byte*)Raylib.MemAlloc((uint)length);
            try { stream.ReadExactly(new Span<byte>(data, length)); }
            catch
            {
                Raylib.MemFree(data);
                throw;
            }
            return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
        }
        catch (EndOfStreamException) { return Discard(path); }   // shorter than its own header says
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps a copy of <paramref name="image"/> (RGB8 or RGBA8, as decoded here) for the next start; failures are only a slower next start.</summary>
    public unsafe void Write(string file, int maxSize, bool mipmaps, Image image)
    {
        var path = PathFor(file, maxSize, mipmaps);
        if (path is null || BytesPerPixel(image.Format) == 0 || image.Width <= 0 || image.Height <= 0) return;
        int length = DataLength(image.Width, image.Height, image.Mipmaps, image.Format);
        if (length <= 0) return;
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            PrivateFiles.CreateFolder(Folder);
            using (var stream = PrivateFiles.Create(temp))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], Version);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], image.Mipmaps);
                BinaryPrimitives.WriteInt32LittleEndian(header[20..], (int)image.Format);
                BinaryPrimitives.WriteInt32LittleEndian(header[24..], length);
                stream.Write(header);
                stream.Write(new ReadOnlySpan<byte>(image.Data, length));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedR8G8B8 => 3,
        _ => 0,
    };

    /// <summary>
    /// Removes half-written copies that a start killed while writing left behind (a write in progress is younger
    /// than <paramref name="olderThan"/>, so another running copy of the app is not disturbed).
    /// </summary>
    public void RemoveLeftovers(TimeSpan olderThan)
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in Directory.EnumerateFiles(Folder, "*.tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > olderThan) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Bytes of an image with its mipmap levels, as laid out one after another.</summary>
    static int DataLength(int width, int height, int levels, PixelFormat format)
    {
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += (long)width * height * BytesPerPixel(format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total > int.MaxValue ? -1 : (int)total;
    }

    string? PathFor(string file, int maxSize, bool mipmaps)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            var name = $"{Path.GetFullPath(file)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{maxSize}|{mipmaps}";
            return Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32] + ".rgba");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static Image? Discard(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
