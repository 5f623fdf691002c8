using System.Buffers.Binary;
using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>Binary descriptors as 64-bit words, <see cref="Words"/> per row, for fast Hamming distances.</summary>
readonly struct PackedDescriptors(ulong[] data, int words)
{
    public ulong[] Data { get; } = data;
    public int Words { get; } = words;
    public int Count => Words == 0 ? 0 : Data.Length / Words;

    public ReadOnlySpan<ulong> Row(int i) => Data.AsSpan(i * Words, Words);

    public static int WordsFor(int bytesPerRow) => (bytesPerRow + 7) / 8;

    /// <summary>The rows of a CV_8U descriptor matrix (as OpenCV's extractors return them).</summary>
    public static PackedDescriptors From(Mat descriptors)
    {
        if (descriptors.Empty()) return new PackedDescriptors([], 1);
        descriptors.GetArray(out byte[] bytes);
        int words = WordsFor(descriptors.Cols);
        return new PackedDescriptors(Pack(bytes, descriptors.Cols, words), words);
    }

    /// <summary>Descriptor rows of <paramref name="bytesPer"/> bytes as <paramref name="words"/> little-endian words each, zero-padded.</summary>
    public static ulong[] Pack(byte[] descriptors, int bytesPer, int words)
    {
        int count = descriptors.Length / bytesPer;
        var data = new ulong[count * words];
        Span<byte> row = stackalloc byte[words * 8];
        for (int i = 0; i < count; i++)
        {
            row.Clear();
            descriptors.AsSpan(i * bytesPer, bytesPer).CopyTo(row);
            for (int w = 0; w < words; w++) data[i * words + w] = BinaryPrimitives.ReadUInt64LittleEndian(row[(w * 8)..]);
        }
        return data;
    }

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
    {
        int d = 0;
        for (int i = 0; i < a.Length; i++) d += BitOperations.PopCount(a[i] ^ b[i]);
        return d;
    }
}
