using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

public sealed class HammingTests
{
    /// <summary>
    /// The batch count against the pair-by-pair one, for ORB's four words (eight rows at a time in wide lanes where the
    /// processor has them, the rest one by one) and for AKAZE's eight: every row count up to past a few batches, so a
    /// batch's rows, a tail, and a row count below one batch each come out right, with words all ones and all zeros.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void CountsAsThePlainDistanceDoes(int words)
    {
        var rng = new Random(words);
        var query = Row(rng, words);
        for (int count = 0; count <= 35; count++)
        {
            var rows = new ulong[count * words];
            for (int i = 0; i < rows.Length; i++) rows[i] = (ulong)rng.NextInt64() ^ (rng.Next(4) == 0 ? ulong.MaxValue : 0);
            if (count > 2) { Array.Fill(rows, ulong.MaxValue, 0, words); query.CopyTo(rows, words); }
            var into = new int[count + 1];
            into[count] = -7;   // past the rows: left alone

            Hamming.Distances(query, rows, into);

            for (int r = 0; r < count; r++)
                Assert.Equal(PackedDescriptors.Distance(query, rows.AsSpan(r * words, words)), into[r]);
            Assert.Equal(-7, into[count]);
        }
    }

    [Fact]
    public void TheWideLanesCountAsThePlainDistanceDoes()
    {
        if (!Hamming.Wide) return;   // no such lanes on this processor: the plain count is all there is
        var rng = new Random(3);
        var query = Row(rng, 4);
        var rows = new ulong[20 * 4];
        for (int i = 0; i < rows.Length; i++) rows[i] = (ulong)rng.NextInt64();
        var into = new int[20];

        int done = Hamming.EightAtATime(query, rows, into, 20);

        Assert.Equal(16, done);
        for (int r = 0; r < done; r++) Assert.Equal(PackedDescriptors.Distance(query, rows.AsSpan(r * 4, 4)), into[r]);
    }

    static ulong[] Row(Random rng, int words) => Enumerable.Range(0, words).Select(_ => (ulong)rng.NextInt64()).ToArray();
}
