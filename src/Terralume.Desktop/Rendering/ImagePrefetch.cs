using System.Collections.Concurrent;
using System.Text.Json;
using Raylib_cs;
using Terralume.Platform.Ui;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Decodes the first scenes' atlas images on worker threads while the window opens and the start scenes run, with
/// their mipmaps made on the CPU, so that the scene's first frame only uploads them. The menu's HD atlas alone takes
/// a few hundred milliseconds to decode; on the main thread that was a visible wait before the menu appeared.
/// Decoded images are owned here until <see cref="Take"/> hands one over; <see cref="Dispose"/> frees the rest.
/// </summary>
public sealed class ImagePrefetch : IDisposable
{
    readonly ConcurrentDictionary<ImageCopy, Task<Image?>> _decoding = new();
    readonly List<ImageCopy> _order = new();
    readonly string _assetsRoot;
    // Two at a time: a printed page takes some 30 MB while it is decoded and scaled, and ten at once would double
    // the program's peak memory for a wait that is hardly shorter.
    readonly SemaphoreSlim _decoders = new(2);

    readonly DecodedImageCache? _cache;

    /// <param name="cache">Where decoded copies are kept between starts, for the images started with <c>cached</c>.</param>
    public ImagePrefetch(string assetsRoot, DecodedImageCache? cache = null)
    {
        _assetsRoot = assetsRoot;
        _cache = cache;
        // Raylib's own lines for every file read would otherwise reach the log before the window quiets them.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    Task _listing = Task.CompletedTask;

    /// <summary>
    /// Runs <paramref name="start"/> (which calls <see cref="Start"/>) on a worker: finding which images the first
    /// scenes need reads their files, which the program's start need not wait for. Everything else here waits for it.
    /// </summary>
    public void StartInBackground(Action<ImagePrefetch> start)
    {
        var previous = _listing;
        _listing = Task.Run(() =>
        {
            previous.Wait();
            try { start(this); }
            catch (Exception) { }   // an image not started is simply loaded when it is first drawn, which reports it
        });
    }

    void Listed() => _listing.Wait();

    /// <summary>
    /// Starts decoding each image (a path under the assets folder) not already started; with <paramref name="maxSize"/>
    /// above 0, scaled down so its long side is at most that many pixels, and with or without mipmaps, as
    /// <see cref="Textures.Get(string, int, bool)"/> asks for it.
    /// </summary>
    public void Start(IEnumerable<string> paths, int maxSize = 0, bool mipmaps = true, bool cached = false)
    {
        var cache = cached ? _cache : null;
        foreach (var path in paths)
        {
            var entry = new ImageCopy(path, maxSize, mipmaps);
            if (_decoding.ContainsKey(entry)) continue;
            var file = Path.Combine(_assetsRoot, path);
            _decoding[entry] = Task.Run(async () =>
            {
                if (cache?.Read(file, maxSize, mipmaps) is { } kept) return kept;
                await _decoders.WaitAsync().ConfigureAwait(false);
                try
                {
                    var image = Decode(file, maxSize, mipmaps);
                    if (cache is not null && image is { } decoded) cache.Write(file, maxSize, mipmaps, decoded);
                    return image;
                }
                finally { _decoders.Release(); }
            });
            lock (_order) _order.Add(entry);
        }
    }

    /// <summary>
    /// The atlas images the scenes <paramref name="scenes"/> name, resolved through the atlas files' replacements.
    /// A scene or atlas that cannot be read is skipped: loading it later says what is wrong, in the usual place.
    /// </summary>
    public static List<string> AtlasImages(string assetsRoot, IEnumerable<string> scenes)
    {
        var atlases = AtlasLibrary.FromFolder(assetsRoot);
        var images = new List<string>();
        foreach (var scene in scenes)
        {
            if (!AtlasLibrary.IsValidName(scene)) continue;
            var file = Path.Combine(assetsRoot, "scenes", scene + ".json");
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                foreach (var name in AtlasNames(doc.RootElement))
                    if (AtlasLibrary.IsValidName(name) && atlases.Get(name)?.Resolved.Image is { Length: > 0 } image && !images.Contains(image))
                        images.Add(image);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { }
        }
        return images;
    }

    static IEnumerable<string> AtlasNames(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "atlas" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                else foreach (var n in AtlasNames(p.Value)) yield return n;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var n in AtlasNames(item)) yield return n;
    }

    static Image? Decode(string file, int maxSize, bool mipmaps)
    {
        if (!File.Exists(file)) return null;
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return null;
        Textures.FitWithin(ref image, maxSize);
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The first started image that has finished decoding and is not yet taken, if any.</summary>
    public ImageCopy? FirstReady()
    {
        if (!_listing.IsCompleted) return null;
        lock (_order)
            foreach (var entry in _order)
                if (_decoding.TryGetValue(entry, out var t) && t.IsCompleted) return entry;
        return null;
    }

    /// <summary>
    /// Hands over the decoded image of <paramref name="entry"/>, waiting for it if it is still being decoded; the caller
    /// unloads it. False when it was never started here (or taken already); true with null when it could not be decoded.
    /// </summary>
    public bool Take(ImageCopy entry, out Image? image)
    {
        Listed();
        image = null;
        if (!_decoding.TryRemove(entry, out var task)) return false;
        lock (_order) _order.Remove(entry);
        try { image = task.GetAwaiter().GetResult(); }
        catch (Exception) { image = null; }   // the ordinary load path then reports the file
        return true;
    }

    public void Dispose()
    {
        Listed();
        List<ImageCopy> left;
        lock (_order) left = _order.ToList();
        foreach (var entry in left)
            if (Take(entry, out var image) && image is { } i) Raylib.UnloadImage(i);
    }
}
