using System.Collections.Concurrent;
using System.IO.Compression;

namespace Terralume.Desktop.Services;

/// <summary>Gzip bodies of zeros, made once per size: 256 MB of zeros pack to about a quarter of a megabyte.</summary>
static class Bombs
{
    static readonly ConcurrentDictionary<long, Lazy<byte[]>> Made = new();

    public static byte[] Get(long unpackedBytes) => Made.GetOrAdd(unpackedBytes, n => new Lazy<byte[]>(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (long left = n; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return packed.ToArray();
    })).Value;
}
