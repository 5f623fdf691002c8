using System.Security.Cryptography;
using OpenCvSharp;
using Terralume.Platform.Ar;
using Terralume.Vision.Features;

namespace Terralume.Vision;

/// <summary>A page as the index knows it.</summary>
public sealed record IndexedPage(string Name, int PixelWidth, int PixelHeight, float WidthMeters, float HeightMeters, int FeatureCount, string Sha256);

/// <summary>
/// Every page's features (its own and its tilted views', see <see cref="FeatureSettings.TiltedViews"/>), found once (or
/// read from the cache folder), in one index of cluster trees over all pages' descriptors together: a frame's
/// descriptors are looked up once, each at a cost that grows only with the logarithm of the library, and each answer
/// names its page. Immutable once built: share one index between detectors and threads freely.
/// </summary>
public sealed class PageIndex
{
    readonly IndexedPage[] _pages;
    readonly PageFeatures[] _features;
    readonly int[] _firstRow;           // each page's first row in the combined descriptors
    readonly int[] _pageOf;             // each combined row's page
    readonly PackedDescriptors _descriptors;
    readonly ClusterTreeIndex? _tree;
    readonly float[][] _coarse;         // each page's picture at its coarse size, for PageSimilarity
    readonly int[][] _family;           // each page's twins and itself, lowest first (see PageTwins)
    readonly float[]?[] _printed;       // a twin's coarse picture as printed, for telling it from its family
    readonly int[]?[] _sameSpot;        // a twin's rows to its family's first page's row at the same spot, or -1

    PageIndex(FeatureSettings settings, IndexedPage[] pages, PageFeatures[] features, int fromCache, IReadOnlyList<string> cacheProblems)
    {
        Settings = settings;
        _pages = pages;
        _features = features;
        LoadedFromCache = fromCache;
        CacheProblems = cacheProblems;

        int bytesPer = features.Where(f => f.Count > 0).Select(f => f.DescriptorBytes).DefaultIfEmpty(32).First();
        if (features.Any(f => f.Count > 0 && f.DescriptorBytes != bytesPer)) throw new InvalidDataException("pages' descriptors differ in length");
        int words = PackedDescriptors.WordsFor(bytesPer), total = features.Sum(f => f.Count);
        var data = new ulong[total * words];
        _firstRow = new int[features.Length];
        _pageOf = new int[total];
        int row = 0;
        for (int p = 0; p < features.Length; p++)
        {
            _firstRow[p] = row;
            if (features[p].Count == 0) continue;
            PackedDescriptors.Pack(features[p].Descriptors, bytesPer, words).CopyTo(data, row * words);
            Array.Fill(_pageOf, p, row, features[p].Count);
            row += features[p].Count;
        }
        _descriptors = new PackedDescriptors(data, words);
        DescriptorBits = bytesPer * 8;
        _coarse = features.Select(f => PageSimilarity.Coarse(f.Picture, PageSimilarity.CoarseSize(f.PixelWidth, f.PixelHeight))).ToArray();
        var printed = features.Select(f => PageSimilarity.Unflattened(f.Picture, PageSimilarity.CoarseSize(f.PixelWidth, f.PixelHeight))).ToArray();
        _family = PageTwins.Families(pages, printed);
        _printed = printed.Select((c, p) => _family[p].Length > 1 ? c : null).ToArray();
        _sameSpot = new int[]?[features.Length];
        var groups = PointGroups(features, total);
        for (int p = 0; p < features.Length; p++)
        {
            int first = _family[p][0];
            if (first == p) continue;
            // A twin's corner at the same spot as its family's first page's is one thing printed twice: it shares that
            // row's group, so the ratio test does not throw both out as each other's rivals.
            var spots = _sameSpot[p] = PageTwins.SameSpots(features[first], features[p], SameSpot * features[p].PixelWidth / Math.Max(1, features[p].Picture.Width));
            for (int i = 0; i < spots.Length; i++)
                if (spots[i] >= 0) groups[_firstRow[p] + i] = groups[_firstRow[first] + spots[i]];
        }
        // Two trees: one alone misses near neighbours that fall just across a split; more cost without finding more pages.
        if (total > 0) _tree = new ClusterTreeIndex(data, words, groups, trees: 2);
    }

    /// <summary>
    /// Each row's spot on its page: rows of one page within a few pixels of each other (one corner found in the page
    /// and in its tilted views) share a group, so the ratio test does not count a corner as its own rival.
    /// </summary>
    static int[] PointGroups(PageFeatures[] features, int total)
    {
        var groups = new int[total];
        int row = 0, next = 0;
        foreach (var f in features)
        {
            double radius = SameSpot * f.PixelWidth / Math.Max(1, f.Picture.Width);
            var cells = new Dictionary<(int, int), List<int>>();
            var first = new int[f.Count];
            for (int i = 0; i < f.Count; i++)
            {
                var p = f.Points[i];
                int cx = (int)Math.Floor(p.X / radius), cy = (int)Math.Floor(p.Y / radius);
                int group = -1;
                for (int dy = -1; dy <= 1 && group < 0; dy++)
                    for (int dx = -1; dx <= 1 && group < 0; dx++)
                        if (cells.TryGetValue((cx + dx, cy + dy), out var near))
                            foreach (int j in near)
                                if (Math.Abs(f.Points[j].X - p.X) <= radius && Math.Abs(f.Points[j].Y - p.Y) <= radius) { group = first[j]; break; }
                first[i] = group >= 0 ? group : next++;
                groups[row + i] = first[i];
                if (!cells.TryGetValue((cx, cy), out var list)) cells[(cx, cy)] = list = [];
                list.Add(i);
            }
            row += f.Count;
        }
        return groups;
    }

    // Page pixels at the working size the features were found at.
    const double SameSpot = 3;

    public FeatureSettings Settings { get; }

    /// <summary>The pages in the library's order.</summary>
    public IReadOnlyList<IndexedPage> Pages => _pages;

    /// <summary>How many pages' features came from the cache rather than being computed.</summary>
    public int LoadedFromCache { get; }

    /// <summary>Cache files that could not be written (the index works without them; the next start recomputes).</summary>
    public IReadOnlyList<string> CacheProblems { get; }

    public int DescriptorCount => _pageOf.Length;

    /// <summary>Descriptors left out of the search as a crowd of exact copies (see <see cref="ClusterTreeIndex"/>).</summary>
    public int LeftOut => _tree?.Left ?? 0;

    /// <summary>Bits per descriptor: 256 for ORB, 486 for AKAZE's MLDB.</summary>
    internal int DescriptorBits { get; }

    /// <summary>Finds every page's features, reading and filling the cache folder (created when missing).</summary>
    public static PageIndex Build(ReferenceImageLibrary library, string cacheDirectory, FeatureSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentException.ThrowIfNullOrEmpty(cacheDirectory);
        settings ??= new FeatureSettings();
        var cache = new FeatureCache(Path.GetFullPath(cacheDirectory));
        var images = library.Images;
        var pages = new IndexedPage[images.Count];
        var features = new PageFeatures[images.Count];
        var fromCache = new bool[images.Count];
        var problems = new List<string>();

        Parallel.For(0, images.Count, i =>
        {
            var image = images[i];
            var bytes = File.ReadAllBytes(library.PathOf(image));
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var f = cache.TryLoad(sha, settings);
            if (f is null)
            {
                using var decoded = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
                if (decoded.Empty()) throw new InvalidDataException($"{image.File}: cannot be decoded");
                f = PageFeatures.Compute(decoded, settings);
                try { cache.Save(sha, settings, f); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    lock (problems) problems.Add($"{cache.PathFor(sha, settings)}: {ex.Message}");
                }
            }
            else fromCache[i] = true;
            features[i] = f;
            pages[i] = new IndexedPage(image.Name, f.PixelWidth, f.PixelHeight, image.WidthMeters,
                image.WidthMeters * f.PixelHeight / f.PixelWidth, f.Count, sha);
        });
        return new PageIndex(settings, pages, features, fromCache.Count(c => c), problems);
    }


    internal PageFeatures FeaturesOf(int page) => _features[page];

    internal float[] CoarsePicture(int page) => _coarse[page];

    /// <summary>The page and the pages whose art is nearly its own (see <see cref="PageTwins"/>), lowest first.</summary>
    internal IReadOnlyList<int> Family(int page) => _family[page];

    /// <summary>A page's coarse picture as printed, kept for twins only (see <see cref="Family"/>).</summary>
    internal float[] PrintedPicture(int page) => _printed[page] ?? throw new InvalidOperationException($"{_pages[page].Name} has no twins");

    /// <summary>One of a page's descriptors, packed like the frame's.</summary>
    internal ReadOnlySpan<ulong> Descriptor(int page, int row) => _descriptors.Row(_firstRow[page] + row);

    /// <summary>
    /// For each frame descriptor, its nearest page descriptor when that one is near enough outright and clearly
    /// nearer than the next nearest (Lowe's ratio test, across all pages at once, so a feature that every page
    /// shares, like the border, votes for none). Descriptors <paramref name="memo"/> already knows are not looked up again.
    /// </summary>
    internal List<IndexMatch> Match(PackedDescriptors frame, float ratio, int maxDistance, int checks, LookupMemo? memo = null)
    {
        var result = new List<IndexMatch>();
        if (_tree is null || frame.Count == 0) return result;
        if (frame.Words != _descriptors.Words) throw new ArgumentException("frame and page descriptors differ in length");
        var nearest = Nearest(frame, checks, memo is not null && LookupMemo.Keeps(frame.Words) ? memo : null);
        for (int i = 0; i < frame.Count; i++)
        {
            var (best, d1, d2) = nearest[i];
            if (best < 0 || d1 > maxDistance || d1 > ratio * d2) continue;
            int page = _pageOf[best], row = best - _firstRow[page];
            // A twin's matches count for its family's first page, whose geometry they share; what the twins do not
            // share (a corner only one of them has) has no place on that page and is left out.
            if (_sameSpot[page] is { } spots)
            {
                if (spots[row] < 0) continue;
                (page, row) = (_family[page][0], spots[row]);
            }
            result.Add(new IndexMatch(i, page, row, d1));
        }
        return result;
    }

    (int Best, int BestDistance, int SecondDistance)[] Nearest(PackedDescriptors frame, int checks, LookupMemo? memo)
    {
        var nearest = new (int Best, int BestDistance, int SecondDistance)[frame.Count];
        if (memo is null)
        {
            _tree!.Nearest2(frame.Data, nearest, checks);
            return nearest;
        }
        var unknown = new List<int>();
        for (int i = 0; i < frame.Count; i++)
            if (!memo.TryGet(frame.Row(i), out nearest[i])) unknown.Add(i);
        if (unknown.Count == 0) return nearest;
        var asked = new ulong[unknown.Count * frame.Words];
        for (int k = 0; k < unknown.Count; k++) frame.Row(unknown[k]).CopyTo(asked.AsSpan(k * frame.Words));
        var answers = new (int, int, int)[unknown.Count];
        _tree!.Nearest2(asked, answers, checks);
        for (int k = 0; k < unknown.Count; k++)
        {
            nearest[unknown[k]] = answers[k];
            memo.Add(frame.Row(unknown[k]), answers[k]);
        }
        return nearest;
    }
}

/// <summary>A frame feature (by its row) matched to one page's feature (by page and row).</summary>
readonly record struct IndexMatch(int FrameRow, int Page, int PageRow, int Distance);
