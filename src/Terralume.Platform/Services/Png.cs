/*
 * Builds a PNG in memory: the signature, then the IHDR, IDAT and IEND chunks in that order. Encode
 * prepares each payload and Chunk frames it with its length, type and checksum, using a CRC table
 * computed once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Terralume.Platform.Services;

/// <summary>PNG encoding of RGB pictures: what a snapshot file needs, nothing more.</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Picture p)
    {
        if (p.Width <= 0 || p.Height <= 0 || p.Rgb.Length != p.Width * p.Height * 3)
            throw new ArgumentException("a picture needs a positive size and width * height * 3 bytes");
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, p.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), p.Height);
        header[8] = 8;   // bits per channel
        header[9] = 2;   // truecolour
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // This stream must be disposed before raw is read, since that flushes the last compressed
        // bytes; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = p.Width * 3;
            for (int y = 0; y < p.Height; y++)
            {
                // Each row starts with its own filter byte, so a 2-pixel row feeds 7 bytes to the
                // compressor.
                z.WriteByte(0);   // no filter
                z.Write(p.Rgb, y * stride, stride);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. Inversion happens here, outside
        // Crc, so the two calls chain as one run.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit: 128 shifts down to 1 in seven steps, and the eighth makes t[128]
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
