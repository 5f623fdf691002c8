using System.Buffers.Binary;
using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// Reads a PNG or JPEG picture given on the command line or in a frames folder. Its size is read from the file's
/// header first, so a file that claims a size no camera or scan has (60000x60000 would take 10 GB decoded) is refused
/// before anything is allocated; a file the decoder cannot read is a message, not an exception.
/// </summary>
public static class PictureFile
{
    /// <summary>Larger than any webcam frame or a page scanned at 1200 dpi.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 120L * 1000 * 1000;
    /// <summary>Room for a JPEG's metadata segments (at most 64 KB each) before its frame header.</summary>
    const int HeaderBytes = 1024 * 1024;

    /// <summary>The picture in BGR, or null with <paramref name="problem"/> saying why (for "'file' " + problem).</summary>
    public static Mat? Read(string path, out string problem)
    {
        if (!File.Exists(path)) { problem = "does not exist"; return null; }
        byte[] start;
        try { start = ReadStart(path, HeaderBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"cannot be read ({e.Message})"; return null; }
        if (Size(start) is not { } size) { problem = "cannot be decoded (not a PNG or JPEG picture with a readable size)"; return null; }
        if (size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels)
        {
            problem = $"claims {size.Width}x{size.Height} pixels, more than a picture may have here ({MaxSide} a side, {MaxPixels / 1_000_000} million in all)";
            return null;
        }
        try
        {
            var image = Cv2.ImRead(path, ImreadModes.Color);
            if (!image.Empty()) { problem = ""; return image; }
            image.Dispose();
        }
        catch (OpenCVException) { }
        problem = "cannot be decoded";
        return null;
    }

    /// <summary>Width and height from a PNG's header or a JPEG's frame header; null when neither is found.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> start)
    {
        if (PngHeader.TryRead(start, out int w, out int h, out _)) return (w, h);
        return JpegSize(start);
    }

    static (int, int)? JpegSize(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return null;
        int at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) return null;
            byte marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; }   // fill bytes
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { at += 2; continue; }   // markers without a length
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 2)..]);
            if (length < 2) return null;
            // Start-of-frame markers carry the size; C4, C8 and CC are other tables that share the range.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > b.Length) return null;
                int height = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 5)..]), width = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 7)..]);
                return width > 0 && height > 0 ? (width, height) : null;
            }
            if (marker is 0xD9 or 0xDA) return null;   // end of image, or image data before any frame header
            at += 2 + length;
        }
        return null;
    }

    static byte[] ReadStart(string path, int count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = stream.Read(buffer, read, count - read);
            if (n == 0) break;
            read += n;
        }
        return buffer[..read];
    }
}
