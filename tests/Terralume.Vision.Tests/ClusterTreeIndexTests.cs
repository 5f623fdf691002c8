using System.Numerics;
using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

public sealed class ClusterTreeIndexTests
{
    const int Bytes = 32;
    static readonly int Words = PackedDescriptors.WordsFor(Bytes);

    /// <summary>
    /// Queries are stored descriptors with a few bits flipped, like the same corner seen again: the trees must find
    /// the one they came from nearly always, and whatever they report must be the true Hamming distance. Uniformly
    /// random rows have no clusters for the trees to follow, so this measures more rows than pages' descriptors need.
    /// </summary>
    [Fact]
    public void FindsTheDescriptorAQueryWasMadeFrom()
    {
        const int Count = 20000;
        var rng = new Random(4);
        var data = RandomRows(rng, Count);
        var index = new ClusterTreeIndex(data, Words);
        var search = new ClusterTreeIndex.Search();

        int found = 0, queries = 500;
        for (int q = 0; q < queries; q++)
        {
            int source = rng.Next(Count);
            var query = Flipped(data.AsSpan(source * Words, Words), rng.Next(0, 31), rng);

            var (best, distance, second) = index.Nearest2(query, search, checks: 600);

            if (best == source) found++;
            if (best >= 0) Assert.Equal(Hamming(query, data.AsSpan(best * Words, Words)), distance);
            Assert.True(second >= distance);
        }
        Assert.InRange(found, queries * 90 / 100, queries);
    }

    /// <summary>
    /// The second nearest is the ratio test's rival: a row of the nearest's own group (the same corner found in a
    /// tilted view of the page) must not count, a row of another group must; and a crowd of rows copied bit for bit
    /// (a border every page shares), which no query could tell apart, is left out rather than split for ever.
    /// </summary>
    [Fact]
    public void TheRivalComesFromAnotherGroup()
    {
        var rng = new Random(9);
        var data = RandomRows(rng, 3000);
        var twin = Flipped(data.AsSpan(0, Words), 3, rng);
        twin.CopyTo(data.AsSpan(Words, Words));                 // row 1: row 0 seen another way
        var other = Flipped(data.AsSpan(0, Words), 5, rng);
        other.CopyTo(data.AsSpan(2 * Words, Words));            // row 2: a look-alike elsewhere
        for (int r = 10; r < 200; r++) data.AsSpan(3 * Words, Words).CopyTo(data.AsSpan(r * Words, Words));   // copies of row 3
        var groups = Enumerable.Range(0, 3000).ToArray();
        groups[1] = 0;
        var search = new ClusterTreeIndex.Search();
        var query = data.AsSpan(0, Words).ToArray();

        var grouped = new ClusterTreeIndex(data, Words, groups).Nearest2(query, search);
        var ungrouped = new ClusterTreeIndex(data, Words).Nearest2(query, search);
        var withCopies = new ClusterTreeIndex(data, Words, groups);
        var copied = withCopies.Nearest2(data.AsSpan(3 * Words, Words), search);

        Assert.Equal((0, 0, Hamming(query, data.AsSpan(2 * Words, Words))), grouped);
        Assert.Equal((0, 0, 3), ungrouped);
        Assert.Equal(191, withCopies.Left);
        Assert.True(copied.BestDistance > 64, $"a copy was found at {copied.BestDistance} bits");
    }

    /// <summary>
    /// Many queries looked up together, a few steps of each in turn, must answer exactly as each looked up alone:
    /// the same nearest row (of equally near ones, the one met first), distance and rival. Rows made from a few
    /// stems with a bit or two flipped give many equal distances; fewer queries than run at once, and more, and a
    /// small and a large number of rows to measure, for both descriptor lengths.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 40)]
    [InlineData(4, 301, 120)]
    [InlineData(8, 37, 600)]
    public void ManyQueriesAtOnceAnswerAsEachAlone(int words, int queries, int checks)
    {
        var rng = new Random(queries);
        var stems = Enumerable.Range(0, 40).Select(_ => Enumerable.Range(0, words).Select(_ => (ulong)rng.NextInt64()).ToArray()).ToArray();
        ulong[] Near(ulong[] stem, int flips)
        {
            var row = (ulong[])stem.Clone();
            for (int f = 0; f < flips; f++) { int bit = rng.Next(words * 64); row[bit / 64] ^= 1UL << (bit % 64); }
            return row;
        }
        var data = Enumerable.Range(0, 5000).SelectMany(_ => Near(stems[rng.Next(stems.Length)], rng.Next(3))).ToArray();
        var groups = Enumerable.Range(0, 5000).Select(r => r / 3).ToArray();
        var index = new ClusterTreeIndex(data, words, groups);
        var asked = Enumerable.Range(0, queries).SelectMany(_ => Near(stems[rng.Next(stems.Length)], rng.Next(4))).ToArray();
        var search = new ClusterTreeIndex.Search();
        var alone = Enumerable.Range(0, queries).Select(q => index.Nearest2(asked.AsSpan(q * words, words), search, checks)).ToArray();
        var together = new (int, int, int)[queries];

        index.Nearest2(asked, together, checks);

        Assert.Equal(alone, together);
        Assert.Contains(alone, a => a.Item2 == a.Item3);   // ties between groups were there to be broken
    }

    static ulong[] RandomRows(Random rng, int count)
    {
        var bytes = new byte[count * Bytes];
        rng.NextBytes(bytes);
        return PackedDescriptors.Pack(bytes, Bytes, Words);
    }

    static ulong[] Flipped(ReadOnlySpan<ulong> row, int flips, Random rng)
    {
        var query = row.ToArray();
        foreach (int bit in Enumerable.Range(0, Bytes * 8).OrderBy(_ => rng.Next()).Take(flips)) query[bit / 64] ^= 1UL << (bit % 64);
        return query;
    }

    static int Hamming(ulong[] a, ReadOnlySpan<ulong> b)
    {
        int d = 0;
        for (int i = 0; i < a.Length; i++) d += BitOperations.PopCount(a[i] ^ b[i]);
        return d;
    }
}
