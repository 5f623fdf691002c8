using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Terralume.Vision.Features;

/// <summary>
/// Nearest neighbours among binary descriptors by Hamming distance, through trees of clusters: each tree splits the
/// rows round a few of themselves picked as centres, and those parts again, down to small leaves whose rows lie
/// side by side in memory. A query walks down to the nearest leaf of every tree, then on to the leaves whose centres
/// came nearest, until it has measured a set number of rows. Unlike hashing, a query's cost does not depend on how
/// the descriptors' bits happen to be spread, and the rows it measures are read in order, not scattered over the
/// whole library. Read-only after construction, so queries from several threads are safe (each with its own
/// <see cref="Search"/>).
/// </summary>
sealed class ClusterTreeIndex
{
    readonly int _words, _count;
    readonly Tree[] _trees;

    sealed class Tree
    {
        public required ulong[] Rows;          // the descriptors in leaf order
        public required int[] RowOf;           // each leaf-order position's row in the caller's data
        public required int[] GroupOf;         // and its group
        public required ulong[] Centres;       // each node's centre (the root's is unused), _words per node
        // Each node's children and rows side by side: a query reads all four of the node it goes to, and one cache
        // line holds them where four arrays took four.
        public required Node[] Nodes;
    }

    /// <param name="data">Descriptors packed by <see cref="PackedDescriptors.Pack"/>, <paramref name="words"/> per row.</param>
    /// <param name="groups">
    /// Each row's group, or null for a group of its own: rows of one group are one thing seen more than once, and the
    /// second-nearest row reported is the nearest of another group than the nearest's.
    /// </param>
    /// <param name="branching">Parts each node is split into.</param>
    /// <param name="leafSize">A part this small is not split further.</param>
    public ClusterTreeIndex(ulong[] data, int words, int[]? groups = null, int trees = 2, int branching = 16, int leafSize = 48, int seed = 1)
    {
        if (groups is not null && groups.Length * words != data.Length) throw new ArgumentException("one group per row", nameof(groups));
        if (words <= 0 || data.Length % words != 0) throw new ArgumentOutOfRangeException(nameof(words));
        if (trees is < 1 or > 8 || branching < 2 || leafSize < 1) throw new ArgumentOutOfRangeException(nameof(trees));
        _words = words;
        _count = data.Length / words;
        // Fixed seed: the same library always gives the same trees, and so the same answers.
        var rng = new Random(seed);
        _trees = new Tree[trees];
        for (int t = 0; t < trees; t++) _trees[t] = Build(data, groups, branching, leafSize, rng);
    }

    public int Count => _count;
    public int Words => _words;

    /// <summary>Rows left out of the first tree as exact copies of each other.</summary>
    public int Left => _left / _trees.Length;
    int _left;

    Tree Build(ulong[] data, int[]? groups, int branching, int leafSize, Random rng)
    {
        var order = Enumerable.Range(0, _count).ToArray();
        var firstChild = new List<int>();
        var childCount = new List<int>();
        var start = new List<int>();
        var end = new List<int>();
        var centres = new List<ulong>();
        int NewNode(int from, int to, ReadOnlySpan<ulong> centre)
        {
            firstChild.Add(-1); childCount.Add(0); start.Add(from); end.Add(to);
            foreach (var w in centre) centres.Add(w);
            return firstChild.Count - 1;
        }
        var pending = new Stack<int>();
        pending.Push(NewNode(0, _count, new ulong[_words]));
        var scratch = new int[_count];
        var distanceTo = new int[_count];
        while (pending.Count > 0)
        {
            int node = pending.Pop();
            int from = start[node], to = end[node], n = to - from;
            if (n <= leafSize) continue;
            var picked = PickCentres(data, order, from, to, branching, rng, distanceTo);
            if (picked.Count < 2)
            {
                // Rows all alike to the bit (a border every page shares): a query can never tell them apart, so
                // none could pass the ratio test, and measuring them all would cost every query that comes here.
                end[node] = from;
                _left += n;
                continue;
            }
            // Every row to its nearest centre, rows grouped by centre in place.
            var label = new int[n];
            var sizes = new int[picked.Count];
            for (int i = 0; i < n; i++)
            {
                var row = Row(data, order[from + i]);
                int best = 0, bestD = int.MaxValue;
                for (int c = 0; c < picked.Count; c++)
                {
                    int d = Distance(row, Row(data, picked[c]));
                    if (d < bestD) (best, bestD) = (c, d);
                }
                label[i] = best;
                sizes[best]++;
            }
            // Everything in one part (rows all alike): splitting again would never end.
            if (sizes.Max() == n) continue;
            var offsets = new int[picked.Count];
            for (int c = 1; c < picked.Count; c++) offsets[c] = offsets[c - 1] + sizes[c - 1];
            var fill = (int[])offsets.Clone();
            for (int i = 0; i < n; i++) scratch[fill[label[i]]++] = order[from + i];
            Array.Copy(scratch, 0, order, from, n);
            int first = -1, made = 0;
            for (int c = 0; c < picked.Count; c++)
            {
                if (sizes[c] == 0) continue;
                int child = NewNode(from + offsets[c], from + offsets[c] + sizes[c], Row(data, picked[c]));
                if (first < 0) first = child;
                made++;
                pending.Push(child);
            }
            firstChild[node] = first;
            childCount[node] = made;
        }
        var rows = new ulong[data.Length];
        for (int i = 0; i < _count; i++) Row(data, order[i]).CopyTo(rows.AsSpan(i * _words, _words));
        return new Tree
        {
            Rows = rows, RowOf = order, GroupOf = groups is null ? order : order.Select(r => groups[r]).ToArray(), Centres = centres.ToArray(),
            Nodes = Enumerable.Range(0, firstChild.Count).Select(n => new Node(firstChild[n], childCount[n], start[n], end[n])).ToArray(),
        };
    }

    // Centres spread like k-means++ seeds: each next one drawn with odds growing with its distance from those
    // already picked, so a part is not split round two near twins. Estimated on a sample for large parts.
    List<int> PickCentres(ulong[] data, int[] order, int from, int to, int k, Random rng, int[] distanceTo)
    {
        int n = to - from;
        int step = Math.Max(1, n / 4096);
        var sample = new List<int>();
        for (int i = from; i < to; i += step) sample.Add(order[i]);
        var picked = new List<int> { sample[rng.Next(sample.Count)] };
        for (int i = 0; i < sample.Count; i++) distanceTo[i] = Distance(Row(data, sample[i]), Row(data, picked[0]));
        while (picked.Count < k)
        {
            long total = 0;
            for (int i = 0; i < sample.Count; i++) total += (long)distanceTo[i] * distanceTo[i];
            if (total == 0) break;
            long target = rng.NextInt64(total), sum = 0;
            int chosen = sample.Count - 1;
            for (int i = 0; i < sample.Count; i++)
            {
                sum += (long)distanceTo[i] * distanceTo[i];
                if (sum > target) { chosen = i; break; }
            }
            picked.Add(sample[chosen]);
            var centre = Row(data, sample[chosen]);
            for (int i = 0; i < sample.Count; i++) distanceTo[i] = Math.Min(distanceTo[i], Distance(Row(data, sample[i]), centre));
        }
        return picked;
    }

    /// <summary>A query's working memory; one per thread, reused from query to query.</summary>
    public sealed class Search
    {
        // A binary min-heap of branches not taken, each as its centre's distance above its tree and node.
        long[] _heap = new long[256];
        int _size;

        // A leaf's or a node's children's distances, counted together before they are looked at in order.
        internal readonly int[] Distances = new int[64];

        internal void Clear() => _size = 0;

        internal void Push(int distance, int tree, int node)
        {
            if (_size == _heap.Length) Array.Resize(ref _heap, _size * 2);
            long item = ((long)distance << 32) | ((long)tree << 28) | (uint)node;
            int i = _size++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (_heap[parent] <= item) break;
                _heap[i] = _heap[parent];
                i = parent;
            }
            _heap[i] = item;
        }

        internal bool TryPop(out int tree, out int node)
        {
            if (_size == 0) { tree = node = 0; return false; }
            long top = _heap[0], last = _heap[--_size];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= _size) break;
                if (child + 1 < _size && _heap[child + 1] < _heap[child]) child++;
                if (_heap[child] >= last) break;
                _heap[i] = _heap[child];
                i = child;
            }
            _heap[i] = last;
            tree = (int)((top >> 28) & 0xF);
            node = (int)(top & 0x0FFFFFFF);
            return true;
        }
    }

    /// <summary>
    /// The nearest and second-nearest rows found for <paramref name="query"/> (-1 and int.MaxValue when none), having
    /// measured about <paramref name="checks"/> rows.
    /// </summary>
    public (int Best, int BestDistance, int SecondDistance) Nearest2(ReadOnlySpan<ulong> query, Search search, int checks = 160)
    {
        var f = new Found { Best = -1, BestGroup = -1, BestDistance = int.MaxValue, SecondDistance = int.MaxValue };
        search.Clear();
        int measured = 0;
        for (int t = 0; t < _trees.Length; t++) measured += Descend(t, 0, query, search, ref f);
        while (measured < checks && search.TryPop(out int tree, out int node)) measured += Descend(tree, node, query, search, ref f);
        return (f.Best, f.BestDistance, f.SecondDistance);
    }

    /// <summary>
    /// <see cref="Nearest2"/> of every row of <paramref name="queries"/>, row for row into <paramref name="results"/>:
    /// the same answers, with several queries under way at once. One query's walk down a tree waits at every node
    /// for the memory its last step pointed to (a library's nodes and rows are far larger than the caches); taking
    /// one step of each of several queries in turn, while the memory of each one's next step is fetched, keeps the
    /// processor busy instead. Each query takes exactly the steps it would alone, in the same order.
    /// </summary>
    public void Nearest2(ReadOnlySpan<ulong> queries, Span<(int Best, int BestDistance, int SecondDistance)> results, int checks = 160)
    {
        int count = queries.Length / _words;
        if (results.Length < count) throw new ArgumentException("one result a query", nameof(results));
        var lanes = new Lane[Math.Min(Lanes, count)];
        int next = 0, active = 0;
        for (int l = 0; l < lanes.Length; l++) { lanes[l] = new Lane(); lanes[l].Start(next++); active++; }
        while (active > 0)
            foreach (var lane in lanes)
            {
                if (lane.Query < 0 || !Advance(lane, queries.Slice(lane.Query * _words, _words), checks)) continue;
                results[lane.Query] = (lane.F.Best, lane.F.BestDistance, lane.F.SecondDistance);
                if (next < count) lane.Start(next++);
                else { lane.Query = -1; active--; }
            }
    }

    // Queries under way at once: enough that a lane's memory has arrived by its next turn.
    const int Lanes = 8;

    sealed class Lane
    {
        public readonly Search Heap = new();
        public Found F;
        public int Query, Measured, Tree, Node, NextTree;
        public bool Entering;

        public void Start(int query)
        {
            (Query, Measured, Tree, Node, NextTree, Entering) = (query, 0, 0, 0, 1, false);
            F = new Found { Best = -1, BestGroup = -1, BestDistance = int.MaxValue, SecondDistance = int.MaxValue };
            Heap.Clear();
        }
    }

    /// <summary>One step of a lane's query, as <see cref="Nearest2(ReadOnlySpan{ulong}, Search, int)"/> takes them; true when it is done.</summary>
    bool Advance(Lane lane, ReadOnlySpan<ulong> query, int checks)
    {
        var tree = _trees[lane.Tree];
        if (lane.Entering)
        {
            // A node popped from the queue: its own record was fetched last turn, what lies below it is fetched now.
            FetchBelow(tree, lane.Node);
            lane.Entering = false;
            return false;
        }
        if (tree.Nodes[lane.Node].ChildCount > 0)
        {
            lane.Node = Step(tree, lane.Tree, lane.Node, query, lane.Heap);
            FetchBelow(tree, lane.Node);
            return false;
        }
        lane.Measured += Scan(tree, lane.Node, query, lane.Heap, ref lane.F);
        if (lane.NextTree < _trees.Length)
        {
            (lane.Tree, lane.Node) = (lane.NextTree++, 0);
            return false;
        }
        if (lane.Measured < checks && lane.Heap.TryPop(out int t, out int node))
        {
            (lane.Tree, lane.Node, lane.Entering) = (t, node, true);
            Fetch(_trees[t].Nodes, node, 1);
            return false;
        }
        return true;
    }

    // What a step from this node reads: its children's centres and records, or its rows with their groups and places.
    void FetchBelow(Tree tree, int node)
    {
        var n = tree.Nodes[node];
        if (n.ChildCount > 0)
        {
            Fetch(tree.Centres, n.FirstChild * _words, n.ChildCount * _words);
            Fetch(tree.Nodes, n.FirstChild, n.ChildCount);
        }
        else
        {
            Fetch(tree.Rows, n.Start * _words, (n.End - n.Start) * _words);
            Fetch(tree.GroupOf, n.Start, n.End - n.Start);
            Fetch(tree.RowOf, n.Start, n.End - n.Start);
        }
    }

    // Asks for the cache lines of array[from .. from + count) without waiting for them. A prefetch never faults and
    // changes no value, so an array moved by the collector meanwhile costs only a wasted fetch.
    static unsafe void Fetch<T>(T[] array, int from, int count) where T : unmanaged
    {
        if (!Sse.IsSupported || count <= 0) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), from));
        for (byte* end = p + (long)count * sizeof(T); p < end; p += 64) Sse.Prefetch0(p);
    }

    /// <summary>Down from <paramref name="node"/> to a leaf, the branches not taken queued, and the leaf's rows measured: how many.</summary>
    int Descend(int t, int node, ReadOnlySpan<ulong> query, Search queue, ref Found f)
    {
        var tree = _trees[t];
        while (tree.Nodes[node].ChildCount > 0) node = Step(tree, t, node, query, queue);
        return Scan(tree, node, query, queue, ref f);
    }

    /// <summary>The child of <paramref name="node"/> whose centre is nearest the query; the others queued by their distance.</summary>
    int Step(Tree tree, int t, int node, ReadOnlySpan<ulong> query, Search queue)
    {
        var distances = queue.Distances;
        int first = tree.Nodes[node].FirstChild, count = tree.Nodes[node].ChildCount;
        int best = -1, bestD = int.MaxValue;
        for (int from = first, end = first + count; from < end; from += distances.Length)
        {
            int n = Math.Min(distances.Length, end - from);
            Hamming.Distances(query, tree.Centres.AsSpan(from * _words, n * _words), distances);
            for (int k = 0; k < n; k++)
            {
                int c = from + k, d = distances[k];
                if (d < bestD)
                {
                    if (best >= 0) queue.Push(bestD, t, best);
                    (best, bestD) = (c, d);
                }
                else queue.Push(d, t, c);
            }
        }
        return best;
    }

    /// <summary>A leaf's rows measured against the query, the nearest two of different groups kept in <paramref name="f"/>: how many rows.</summary>
    int Scan(Tree tree, int node, ReadOnlySpan<ulong> query, Search queue, ref Found f)
    {
        var distances = queue.Distances;
        var leaf = tree.Nodes[node];
        for (int from = leaf.Start, end = leaf.End; from < end; from += distances.Length)
        {
            int n = Math.Min(distances.Length, end - from);
            Hamming.Distances(query, tree.Rows.AsSpan(from * _words, n * _words), distances);
            for (int k = 0; k < n; k++)
            {
                int d = distances[k];
                if (d >= f.SecondDistance) continue;
                int i = from + k, group = tree.GroupOf[i];
                if (d < f.BestDistance)
                {
                    // A new nearest of another group pushes the old one to second; of the same group, the second stands.
                    if (group != f.BestGroup) f.SecondDistance = f.BestDistance;
                    (f.Best, f.BestGroup, f.BestDistance) = (tree.RowOf[i], group, d);
                }
                // The nearest's own group (the same row met again in another tree, or the same spot seen another way) is no rival.
                else if (group != f.BestGroup) f.SecondDistance = d;
            }
        }
        return leaf.End - leaf.Start;
    }

    readonly record struct Node(int FirstChild, int ChildCount, int Start, int End);

    struct Found
    {
        public int Best, BestGroup, BestDistance, SecondDistance;
    }

    ReadOnlySpan<ulong> Row(ulong[] data, int row) => data.AsSpan(row * _words, _words);

    static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
    {
        if (a.Length == 4)   // ORB's 256 bits, unrolled: this is the loop every query spends its time in
            return BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]) + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
        int d = 0;
        for (int i = 0; i < a.Length; i++) d += BitOperations.PopCount(a[i] ^ b[i]);
        return d;
    }
}
