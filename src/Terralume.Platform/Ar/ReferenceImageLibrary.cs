using System.Text.Json;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar;

/// <summary>
/// The printed pages the camera can recognise, read from <c>pages/library.json</c> under the assets folder:
/// <code>
/// { "pages": [ { "name": "Triceratops", "file": "pages/Triceratops.png", "widthMeters": 0.21 } ] }
/// </code>
/// Loading checks everything a recogniser would otherwise trip over later: names are 1 to 64 letters, digits,
/// '_' or '-' and unique (also ignoring case, as page files named after them must not collide on a case-blind disk);
/// files are relative paths inside the assets folder, each used once, present and a PNG whose size can be read;
/// widths are positive. Problems throw a <see cref="ReferenceLibraryException"/> naming the file, with entries
/// counted from 1 ("pages/library.json: entry 3: ...").
/// The host loads it once and hands it to the runtime as its <see cref="IPageLibrary"/>.
/// </summary>
public sealed class ReferenceImageLibrary : IPageLibrary
{
    public const string IndexFile = "pages/library.json";

    static readonly HashSet<string> RootKeys = ["pages"];
    static readonly HashSet<string> EntryKeys = ["name", "file", "widthMeters"];

    readonly Dictionary<string, ReferenceImage> _byName;

    ReferenceImageLibrary(string assetsRoot, List<ReferenceImage> images)
    {
        AssetsRoot = assetsRoot;
        Images = images;
        _byName = images.ToDictionary(i => i.Name, StringComparer.Ordinal);
    }

    /// <summary>A book without pages, for hosts that have none.</summary>
    public static ReferenceImageLibrary Empty { get; } = new("", []);

    /// <summary>The full path of the assets folder the library was loaded from.</summary>
    public string AssetsRoot { get; }

    /// <summary>The pages in the order the index lists them.</summary>
    public IReadOnlyList<ReferenceImage> Images { get; }

    /// <summary>The page with exactly this name (case counts), or null.</summary>
    public ReferenceImage? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Where a page's image is on disk.</summary>
    public string PathOf(ReferenceImage image) => Resolve(AssetsRoot, image.File);

    public static ReferenceImageLibrary Load(string assetsRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
        var indexPath = Resolve(root, IndexFile);
        if (!File.Exists(indexPath)) throw new ReferenceLibraryException(IndexFile, "missing");
        string json;
        try { json = File.ReadAllText(indexPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReferenceLibraryException(IndexFile, "cannot be read: " + ex.Message);
        }

        var images = new List<ReferenceImage>();
        foreach (var entry in ParseIndex(json))
        {
            var path = Resolve(root, entry.File);
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ReferenceLibraryException(entry.File, "is outside the assets folder");
            if (!File.Exists(path)) throw new ReferenceLibraryException(entry.File, "missing");
            byte[] start;
            try { start = PngHeader.ReadStart(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ReferenceLibraryException(entry.File, "cannot be read: " + ex.Message);
            }
            if (!PngHeader.TryRead(start, out int width, out int height, out var problem))
                throw new ReferenceLibraryException(entry.File, problem);
            images.Add(entry with { PixelWidth = width, PixelHeight = height });
        }
        return new ReferenceImageLibrary(root, images);
    }

    /// <summary>Reads and checks the index text alone; the images are not looked at and have no pixel size yet.</summary>
    public static IReadOnlyList<ReferenceImage> ParseIndex(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw Fail($"line {ex.LineNumber + 1}: not valid JSON: {ex.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("expected an object with a \"pages\" list");
            foreach (var p in root.EnumerateObject())
                if (!RootKeys.Contains(p.Name)) throw Fail($"unknown key \"{p.Name}\"");
            if (!root.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
                throw Fail("expected a \"pages\" list");

            var result = new List<ReferenceImage>();
            var names = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            var files = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            int n = 0;
            foreach (var e in pages.EnumerateArray())
            {
                n++;
                var image = Entry(e, n);
                if (names.TryGetValue(image.Name, out int other))
                    throw Fail($"entry {n}: name \"{image.Name}\" is already used by entry {other} (names must differ by more than case)");
                if (files.TryGetValue(image.File, out other))
                    throw Fail($"entry {n}: file \"{image.File}\" is already used by entry {other}");
                names[image.Name] = n;
                files[image.File] = n;
                result.Add(image);
            }
            return result;
        }
    }

    static ReferenceImage Entry(JsonElement e, int n)
    {
        var at = $"entry {n}";
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"{at}: expected an object with \"name\", \"file\" and \"widthMeters\"");
        foreach (var p in e.EnumerateObject())
            if (!EntryKeys.Contains(p.Name)) throw Fail($"{at}: unknown key \"{p.Name}\"");

        var name = Text(e, "name", at);
        if (!SceneCatalog.IsValidName(name))
            throw Fail($"{at}: name \"{Printable(name)}\" must be 1 to 64 letters, digits, '_' or '-'");
        at = $"entry {n} ({name})";

        var file = Text(e, "file", at);
        if (!AssetRef.IsSafe(file))
            throw Fail($"{at}: file \"{Printable(file)}\" must be a relative path with '/' that stays inside the assets folder");

        if (!e.TryGetProperty("widthMeters", out var w)) throw Fail($"{at}: \"widthMeters\" is missing");
        if (w.ValueKind != JsonValueKind.Number || !w.TryGetDouble(out double width)) throw Fail($"{at}: \"widthMeters\" must be a number");
        if (!(width > 0) || double.IsInfinity(width) || width > float.MaxValue) throw Fail($"{at}: \"widthMeters\" must be above zero, got {w.GetRawText()}");
        return new ReferenceImage(name, file, (float)width);
    }

    static string Text(JsonElement e, string key, string at)
    {
        if (!e.TryGetProperty(key, out var v)) throw Fail($"{at}: \"{key}\" is missing");
        if (v.ValueKind != JsonValueKind.String) throw Fail($"{at}: \"{key}\" must be a string");
        return v.GetString()!;
    }

    // Names and paths from the file go into messages: keep control characters out of the log.
    static string Printable(string s) => new(s.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    static string Resolve(string root, string assetPath) => Path.GetFullPath(Path.Combine(root, assetPath.Replace('/', Path.DirectorySeparatorChar)));

    static ReferenceLibraryException Fail(string problem) => new(IndexFile, problem);
}
