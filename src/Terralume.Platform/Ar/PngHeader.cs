using System.Buffers.Binary;

namespace Terralume.Platform.Ar;

/// <summary>
/// The size of a PNG from its first chunk, without decoding it: the platform layer has no image library, and the
/// pages only need checking and measuring here. The header's checksum is verified, so a damaged file is caught.
/// </summary>
public static class PngHeader
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    const int HeaderBytes = 8 + 4 + 4 + 13 + 4;

    /// <summary>Width and height, or the reason the bytes are not a usable PNG.</summary>
    public static bool TryRead(ReadOnlySpan<byte> start, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (start.Length < Signature.Length || !start[..Signature.Length].SequenceEqual(Signature))
        {
            problem = "not a PNG file";
            return false;
        }
        if (start.Length < HeaderBytes)
        {
            problem = "PNG file is cut short before its header";
            return false;
        }
        var chunk = start[8..];
        if (BinaryPrimitives.ReadUInt32BigEndian(chunk) != 13 || !chunk.Slice(4, 4).SequenceEqual("IHDR"u8))
        {
            problem = "PNG file does not start with an IHDR header";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(chunk[(8 + 13)..]) != Crc32(chunk.Slice(4, 4 + 13)))
        {
            problem = "PNG header is damaged (checksum mismatch)";
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(chunk[8..]), h = BinaryPrimitives.ReadUInt32BigEndian(chunk[12..]);
        // The format allows up to 2^31 - 1; zero is never valid.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            problem = $"PNG size {w}x{h} is not valid";
            return false;
        }
        width = (int)w;
        height = (int)h;
        problem = "";
        return true;
    }

    /// <summary>Reads just the header bytes of a file.</summary>
    public static byte[] ReadStart(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[HeaderBytes];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        return buffer[..read];
    }

    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
