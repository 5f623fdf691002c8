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
        return new PackedDescriptors(BinaryHashIndex.Pack(bytes, descriptors.Cols, words), words);
    }
}
