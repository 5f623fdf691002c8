using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Terralume.Vision.Features;

/// <summary>
/// Hamming distances from one packed binary descriptor (see <see cref="PackedDescriptors"/>) to many rows lying side
/// by side, which is what every index lookup spends its time on. For
/// ORB's 256 bits the many are counted eight rows at a time in 512-bit lanes where the processor has them (a
/// nibble table looked up per byte and summed per word, then the four words of each row added together), the
/// same counts as one word at a time.
/// </summary>
static class Hamming
{
    /// <summary>
    /// The distance from <paramref name="query"/> to each row of <paramref name="rows"/> (as many words a row as the
    /// query has), in order, into <paramref name="into"/>.
    /// </summary>
    public static void Distances(ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> rows, Span<int> into)
    {
        int words = query.Length, count = rows.Length / words;
        if (into.Length < count) throw new ArgumentException("one distance a row", nameof(into));
        int i = 0;
        if (words == 4)
        {
            if (Wide && count >= 8) i = EightAtATime(query, rows, into, count);
            ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
            for (; i < count; i++)
            {
                var row = rows.Slice(4 * i, 4);
                into[i] = BitOperations.PopCount(q0 ^ row[0]) + BitOperations.PopCount(q1 ^ row[1])
                    + BitOperations.PopCount(q2 ^ row[2]) + BitOperations.PopCount(q3 ^ row[3]);
            }
            return;
        }
        for (; i < count; i++) into[i] = PackedDescriptors.Distance(query, rows.Slice(words * i, words));
    }

    /// <summary>Whether the eight-rows-at-a-time path runs here (else all rows are counted one word at a time).</summary>
    internal static bool Wide { get; } = Avx512BW.IsSupported;

    /// <summary>Rows of four words, eight at a time while eight are left: how many were done. Needs <see cref="Wide"/>.</summary>
    internal static int EightAtATime(ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> rows, Span<int> into, int count)
    {
        var q = Vector512.Create(Vector256.Create(query[0], query[1], query[2], query[3])).AsByte();
        var table = Vector512.Create(Vector128.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4));
        var nibble = Vector512.Create((byte)0x0F);
        // Gathers lanes 0, 2, 4, ... (and 1, 3, 5, ...) of two vectors: summing the two halves words in pairs.
        var even = Vector512.Create(0UL, 2, 4, 6, 8, 10, 12, 14);
        var odd = Vector512.Create(1UL, 3, 5, 7, 9, 11, 13, 15);
        ref ulong start = ref MemoryMarshal.GetReference(rows);
        ref int output = ref MemoryMarshal.GetReference(into);
        int i = 0;
        for (; i + 8 <= count; i += 8)
        {
            // Each vector holds two rows: their words' counts in its eight lanes.
            var a = Words(Vector512.LoadUnsafe(ref start, (nuint)(4 * i)).AsByte() ^ q, table, nibble);
            var b = Words(Vector512.LoadUnsafe(ref start, (nuint)(4 * i + 8)).AsByte() ^ q, table, nibble);
            var c = Words(Vector512.LoadUnsafe(ref start, (nuint)(4 * i + 16)).AsByte() ^ q, table, nibble);
            var d = Words(Vector512.LoadUnsafe(ref start, (nuint)(4 * i + 24)).AsByte() ^ q, table, nibble);
            var ab = Avx512F.PermuteVar8x64x2(a, even, b) + Avx512F.PermuteVar8x64x2(a, odd, b);
            var cd = Avx512F.PermuteVar8x64x2(c, even, d) + Avx512F.PermuteVar8x64x2(c, odd, d);
            var sums = Avx512F.PermuteVar8x64x2(ab, even, cd) + Avx512F.PermuteVar8x64x2(ab, odd, cd);
            Avx512F.ConvertToVector256Int32(sums.AsInt64()).StoreUnsafe(ref Unsafe.Add(ref output, i));
        }
        return i;
    }

    // The set bits of each 64-bit word.
    static Vector512<ulong> Words(Vector512<byte> x, Vector512<byte> table, Vector512<byte> nibble)
    {
        var low = Avx512BW.Shuffle(table, x & nibble);
        var high = Avx512BW.Shuffle(table, Avx512BW.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & nibble);
        return Avx512BW.SumAbsoluteDifferences(low + high, Vector512<byte>.Zero).AsUInt64();
    }
}
