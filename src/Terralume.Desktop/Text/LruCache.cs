/*
 * Pairs a dictionary for lookup with a linked list kept newest first, so hits, inserts and
 * evictions take constant time; even TryGet relinks nodes, so concurrent callers need their own
 * lock.
 */
namespace Terralume.Desktop.Text;

/// <summary>Least-recently-used cache bounded by entry count and by a caller-defined weight (bytes).</summary>
internal sealed class LruCache<TKey, TValue> where TKey : notnull
{
    readonly int maxEntries;
    readonly long maxWeight;
    /// <summary>
    /// Runs again when an entry leaves, so it must give the same result for a value as on entry, or
    /// the running total drifts.
    /// </summary>
    readonly Func<TValue, long> weigh;
    readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> map = new();
    readonly LinkedList<(TKey Key, TValue Value)> order = new();
    long weight;

    public LruCache(int maxEntries, long maxWeight, Func<TValue, long> weigh)
    {
        this.maxEntries = maxEntries;
        this.maxWeight = maxWeight;
        this.weigh = weigh;
    }

    public int Count => map.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (map.TryGetValue(key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        if (map.Remove(key, out var old))
        {
            order.Remove(old);
            weight -= weigh(old.Value.Value);
        }
        map[key] = order.AddFirst((key, value));
        weight += weigh(value);

        // The newest entry stays even when it alone is over the weight limit: it is about to be drawn.
        while (map.Count > 1 && (map.Count > maxEntries || weight > maxWeight))
        {
            // The node carries its key so the map entry can go too. With maxWeight 100, adding 50
            // to 60 (oldest) and 30 makes 140; dropping the 60 leaves 80.
            var last = order.Last!;
            order.RemoveLast();
            map.Remove(last.Value.Key);
            weight -= weigh(last.Value.Value);
        }
    }

    public void Clear()
    {
        map.Clear();
        order.Clear();
        weight = 0;
    }
}
