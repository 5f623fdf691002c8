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
    readonly ConcurrentDictionary<string, Task<Image?>> _decoding = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    readonly string _assetsRoot;

    public ImagePrefetch(string assetsRoot)
    {
        _assetsRoot = assetsRoot;
        // Raylib's own lines for every file read would otherwise reach the log before the window quiets them.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Starts decoding each image (a path under the assets folder) not already started.</summary>
    public void Start(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (_decoding.ContainsKey(path)) continue;
            var file = Path.Combine(_assetsRoot, path);
            _decoding[path] = Task.Run(() => Decode(file));
            lock (_order) _order.Add(path);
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

    static Image? Decode(string file)
    {
        if (!File.Exists(file)) return null;
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return null;
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Whether <paramref name="path"/> was started here and not yet taken.</summary>
    public bool Holds(string path) => _decoding.ContainsKey(path);

    /// <summary>The first started image that has finished decoding and is not yet taken, if any.</summary>
    public string? FirstReady()
    {
        lock (_order)
            return _order.FirstOrDefault(p => _decoding.TryGetValue(p, out var t) && t.IsCompleted);
    }

    /// <summary>
    /// Hands over the decoded image of <paramref name="path"/>, waiting for it if it is still being decoded; the caller
    /// unloads it. False when it was never started here (or taken already); true with null when it could not be decoded.
    /// </summary>
    public bool Take(string path, out Image? image)
    {
        image = null;
        if (!_decoding.TryRemove(path, out var task)) return false;
        lock (_order) _order.Remove(path);
        try { image = task.GetAwaiter().GetResult(); }
        catch (Exception) { image = null; }   // the ordinary load path then reports the file
        return true;
    }

    public void Dispose()
    {
        foreach (var path in _decoding.Keys.ToList())
            if (Take(path, out var image) && image is { } i) Raylib.UnloadImage(i);
    }
}
