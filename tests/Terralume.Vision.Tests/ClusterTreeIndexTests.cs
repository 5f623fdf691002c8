using System.Numerics;
using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

public sealed class BinaryHashIndexTests
{
    /// <summary>
    /// Queries are stored descriptors with a few bits flipped, like the same corner seen again: the hashing must find
    /// the one they came from nearly always, and whatever it reports must be the true Hamming distance.
    /// </summary>
    [Fact]
    public void FindsTheDescriptorAQueryWasMadeFrom()
    {
        const int Count = 20000, Bytes = 32;
        var rng = new Random(4);
        var bytes = new byte[Count * Bytes];
        rng.NextBytes(bytes);
        int words = PackedDescriptors.WordsFor(Bytes);
        var data = BinaryHashIndex.Pack(bytes, Bytes, words);
        var index = new BinaryHashIndex(data, words, Bytes * 8, tables: 6, keyBits: 16);
        var seen = new int[Count];

        int found = 0, queries = 500;
        for (int q = 0; q < queries; q++)
        {
            int source = rng.Next(Count);
            int flips = rng.Next(0, 31);
            var query = data.AsSpan(source * words, words).ToArray();
            foreach (int bit in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(flips)) query[bit / 64] ^= 1UL << (bit % 64);

            var (best, distance, second) = index.Nearest2(query, seen, q + 1);

            if (best == source) found++;
            if (best >= 0) Assert.Equal(Hamming(query, data.AsSpan(best * words, words)), distance);
            Assert.True(second >= distance);
        }
        Assert.InRange(found, queries * 97 / 100, queries);
    }

    static int Hamming(ulong[] a, ReadOnlySpan<ulong> b)
    {
        int d = 0;
        for (int i = 0; i < a.Length; i++) d += BitOperations.PopCount(a[i] ^ b[i]);
        return d;
    }
}
