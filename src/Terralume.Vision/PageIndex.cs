using System.Buffers;
using System.Security.Cryptography;
using OpenCvSharp;
using Terralume.Platform.Ar;
using Terralume.Vision.Features;

namespace Terralume.Vision;

/// <summary>A page as the index knows it.</summary>
public sealed record IndexedPage(string Name, int PixelWidth, int PixelHeight, float WidthMeters, float HeightMeters, int FeatureCount, string Sha256);

/// <summary>
/// Every page's features, found once (or read from the cache folder), in one hashing index over all pages'
/// descriptors together: a frame's descriptors are looked up once, whatever the number of pages, and each answer
/// names its page. Immutable once built: share one index between detectors and threads freely.
/// </summary>
public sealed class PageIndex
{
    // Lookup tables and key length of the hashing index, chosen on synthetic 640x480 views of the ten pages:
    // 6 tables of 16-bit keys, each probed at its key and at every key one bit away, find a descriptor 30 bits
    // from the query 97% of the time and measure about 190 of the 24,000 descriptors per query. Eight tables
    // found no more pages; four found fewer far-away ones.
    const int Tables = 6, KeyBits = 16;

    readonly IndexedPage[] _pages;
    readonly PageFeatures[] _features;
    readonly int[] _firstRow;           // each page's first row in the combined descriptors
    readonly int[] _pageOf;             // each combined row's page
    readonly PackedDescriptors _descriptors;
    readonly BinaryHashIndex? _hash;
    readonly float[][] _coarse;         // each page's picture at its coarse size, for PageSimilarity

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
            BinaryHashIndex.Pack(features[p].Descriptors, bytesPer, words).CopyTo(data, row * words);
            Array.Fill(_pageOf, p, row, features[p].Count);
            row += features[p].Count;
        }
        _descriptors = new PackedDescriptors(data, words);
        DescriptorBits = bytesPer * 8;
        _coarse = features.Select(f => PageSimilarity.Coarse(f.Picture, PageSimilarity.CoarseSize(f.PixelWidth, f.PixelHeight))).ToArray();
        // Buckets fill up as the library grows: a key one bit longer per doubling keeps them about as full as the ten
        // pages' (and a query's cost about flat), and two more tables win back the near neighbours longer keys miss.
        int keyBits = Math.Clamp(KeyBits + (int)Math.Round(Math.Log2(Math.Max(1.0, total / 24000.0))), KeyBits, 22);
        if (total > 0) _hash = new BinaryHashIndex(data, words, bytesPer * 8, keyBits > KeyBits ? Tables + 2 : Tables, keyBits);
    }

    public FeatureSettings Settings { get; }

    /// <summary>The pages in the library's order.</summary>
    public IReadOnlyList<IndexedPage> Pages => _pages;

    /// <summary>How many pages' features came from the cache rather than being computed.</summary>
    public int LoadedFromCache { get; }

    /// <summary>Cache files that could not be written (the index works without them; the next start recomputes).</summary>
    public IReadOnlyList<string> CacheProblems { get; }

    public int DescriptorCount => _pageOf.Length;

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

    /// <summary>One of a page's descriptors, packed like the frame's.</summary>
    internal ReadOnlySpan<ulong> Descriptor(int page, int row) => _descriptors.Row(_firstRow[page] + row);

    /// <summary>
    /// For each frame descriptor, its nearest page descriptor when that one is near enough outright and clearly
    /// nearer than the next nearest (Lowe's ratio test, across all pages at once, so a feature that every page
    /// shares, like the border, votes for none).
    /// </summary>
    internal List<IndexMatch> Match(PackedDescriptors frame, float ratio, int maxDistance)
    {
        if (_hash is null || frame.Count == 0) return [];
        if (frame.Words != _descriptors.Words) throw new ArgumentException("frame and page descriptors differ in length");
        var found = new IndexMatch?[frame.Count];
        const int Chunk = 128;
        Parallel.For(0, (frame.Count + Chunk - 1) / Chunk, chunk =>
        {
            var seen = ArrayPool<int>.Shared.Rent(_hash.Count);
            try
            {
                Array.Clear(seen, 0, _hash.Count);
                for (int i = chunk * Chunk, end = Math.Min(frame.Count, i + Chunk), stamp = 1; i < end; i++, stamp++)
                {
                    var (best, d1, d2) = _hash.Nearest2(frame.Row(i), seen, stamp);
                    if (best < 0 || d1 > maxDistance || d1 > ratio * d2) continue;
                    int page = _pageOf[best];
                    found[i] = new IndexMatch(i, page, best - _firstRow[page], d1);
                }
            }
            finally { ArrayPool<int>.Shared.Return(seen); }
        });
        var result = new List<IndexMatch>();
        foreach (var m in found) if (m is { } match) result.Add(match);
        return result;
    }
}

/// <summary>A frame feature (by its row) matched to one page's feature (by page and row).</summary>
readonly record struct IndexMatch(int FrameRow, int Page, int PageRow, int Distance);
