namespace Terralume.Vision.Features;

/// <summary>
/// One frame's index answers by descriptor. A frame searched again outside the pages found keeps most of its other
/// corners, with the same descriptors bit for bit, and a lookup's answer depends on nothing but the descriptor: each
/// is looked up once a frame. For descriptors of up to four words (ORB's); longer ones are not kept.
/// </summary>
sealed class LookupMemo
{
    readonly Dictionary<(ulong, ulong, ulong, ulong), (int Best, int BestDistance, int SecondDistance)> _known = [];

    public static bool Keeps(int words) => words <= 4;

    public bool TryGet(ReadOnlySpan<ulong> descriptor, out (int Best, int BestDistance, int SecondDistance) answer) => _known.TryGetValue(Key(descriptor), out answer);

    public void Add(ReadOnlySpan<ulong> descriptor, (int Best, int BestDistance, int SecondDistance) answer) => _known[Key(descriptor)] = answer;

    static (ulong, ulong, ulong, ulong) Key(ReadOnlySpan<ulong> d) =>
        (d[0], d.Length > 1 ? d[1] : 0, d.Length > 2 ? d[2] : 0, d.Length > 3 ? d[3] : 0);
}
