using System.Buffers.Binary;
using System.Numerics;

namespace Terralume.Vision.Features;

/// <summary>
/// Nearest neighbours among binary descriptors by Hamming distance, through locality-sensitive hashing: each table
/// keys a descriptor by a fixed random choice of its bits, so descriptors a few bits apart mostly share a bucket in
/// some table. A query looks in its own bucket and in the buckets one key bit away (multi-probe), then measures
/// the candidates exactly. Read-only after construction, so queries from several threads are safe.
/// </summary>
sealed class BinaryHashIndex
{
    readonly ulong[] _data;
    readonly int _words, _count, _keyBits;
    readonly int[][] _bits;       // per table: which descriptor bits make the key
    readonly int[][] _starts;     // per table: where each key's bucket starts in _members (2^keyBits + 1 entries)
    readonly int[][] _members;    // per table: descriptor rows, grouped by key

    /// <param name="data">Descriptors packed by <see cref="Pack"/>, <paramref name="words"/> per row; kept, not copied.</param>
    /// <param name="bitCount">How many bits of each row carry information (the rest is padding).</param>
    public BinaryHashIndex(ulong[] data, int words, int bitCount, int tables, int keyBits, int seed = 1)
    {
        if (words <= 0 || bitCount <= 0 || bitCount > words * 64) throw new ArgumentOutOfRangeException(nameof(bitCount));
        if (keyBits is < 1 or > 24 || keyBits > bitCount) throw new ArgumentOutOfRangeException(nameof(keyBits));
        _words = words;
        _count = data.Length / words;
        _keyBits = keyBits;
        _data = data;

        // Fixed seed: the same library always gives the same index, and so the same answers.
        var rng = new Random(seed);
        _bits = new int[tables][];
        _starts = new int[tables][];
        _members = new int[tables][];
        var keys = new int[_count];
        for (int t = 0; t < tables; t++)
        {
            _bits[t] = Enumerable.Range(0, bitCount).OrderBy(_ => rng.Next()).Take(keyBits).ToArray();
            var starts = new int[(1 << keyBits) + 1];
            for (int i = 0; i < _count; i++)
            {
                keys[i] = Key(_data.AsSpan(i * _words, _words), _bits[t]);
                starts[keys[i] + 1]++;
            }
            for (int k = 0; k < 1 << keyBits; k++) starts[k + 1] += starts[k];
            var fill = (int[])starts.Clone();
            var members = new int[_count];
            for (int i = 0; i < _count; i++) members[fill[keys[i]]++] = i;
            _starts[t] = starts;
            _members[t] = members;
        }
    }

    public int Count => _count;
    public int Words => _words;

    /// <summary>Packs descriptor rows into words the way the index stores them, for querying.</summary>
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

    /// <summary>
    /// The nearest and second-nearest rows found for <paramref name="query"/> (-1 and int.MaxValue when none).
    /// <paramref name="seen"/> is the caller's scratch, one entry per row, and <paramref name="stamp"/> must differ
    /// from every stamp used with it before.
    /// </summary>
    public (int Best, int BestDistance, int SecondDistance) Nearest2(ReadOnlySpan<ulong> query, int[] seen, int stamp)
    {
        int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
        for (int t = 0; t < _bits.Length; t++)
        {
            int key = Key(query, _bits[t]);
            Visit(t, key, query, seen, stamp, ref best, ref bestDistance, ref secondDistance);
            for (int b = 0; b < _keyBits; b++)
                Visit(t, key ^ (1 << b), query, seen, stamp, ref best, ref bestDistance, ref secondDistance);
        }
        return (best, bestDistance, secondDistance);
    }

    void Visit(int table, int key, ReadOnlySpan<ulong> query, int[] seen, int stamp, ref int best, ref int bestDistance, ref int secondDistance)
    {
        var members = _members[table];
        for (int m = _starts[table][key], end = _starts[table][key + 1]; m < end; m++)
        {
            int row = members[m];
            if (seen[row] == stamp) continue;
            seen[row] = stamp;
            int d = Distance(query, _data.AsSpan(row * _words, _words));
            if (d < bestDistance)
            {
                secondDistance = bestDistance;
                bestDistance = d;
                best = row;
            }
            else if (d < secondDistance) secondDistance = d;
        }
    }

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
    {
        int d = 0;
        for (int i = 0; i < a.Length; i++) d += BitOperations.PopCount(a[i] ^ b[i]);
        return d;
    }

    static int Key(ReadOnlySpan<ulong> descriptor, int[] bits)
    {
        int key = 0;
        for (int i = 0; i < bits.Length; i++)
            key |= (int)((descriptor[bits[i] >> 6] >> (bits[i] & 63)) & 1) << i;
        return key;
    }
}
