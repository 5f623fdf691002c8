namespace Terralume.ArtGen.Pages;

/// <summary>
/// SplitMix64: every page draws its grass, leaves and speckles from its own seed, so the committed PNGs come out
/// byte-identical on every run. System.Random's seeded sequence is not promised to stay the same across runtimes.
/// </summary>
sealed class Rng(ulong seed)
{
    ulong _state = seed;

    public ulong NextU64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>From 0 up to but not including 1.</summary>
    public float Next() => (NextU64() >> 40) / (float)(1 << 24);

    public float Range(float a, float b) => a + (b - a) * Next();

    public int Int(int n) => (int)(NextU64() % (ulong)n);

    public bool Chance(float p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];

    /// <summary>A separate stream, so adding detail to one part of a page does not reshuffle the others.</summary>
    public Rng Fork(ulong salt) => new(NextU64() ^ (salt * 0xD1B54A32D192ED03UL));
}
