using Microsoft.Extensions.Logging;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Ui;

/// <summary>
/// Loads atlases once each, by name from <c>atlases/&lt;name&gt;.json</c> or by resource path from <c>&lt;path&gt;.json</c>
/// anywhere under the assets folder ("GUI/HD/menu"), and links the replacements their files name.
/// The file reader is given, so tests feed JSON from memory and the app reads the assets folder.
/// Names are letters, digits, '_' and '-', so a name can never reach outside the atlases folder; paths are checked
/// with <see cref="AssetRef.IsSafe"/>. A file's <c>replacement</c> may be either: a value with a '/' is a path.
/// </summary>
public sealed class AtlasLibrary
{
    const string AtlasFolder = "atlases/";

    readonly Func<string, string?> _readAsset;
    readonly ILogger? _log;
    readonly Dictionary<string, Atlas?> _loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, Atlas?> _byPath = new(StringComparer.Ordinal);

    /// <param name="readAsset">Reads a file by its path under the assets folder; null when there is no such file.</param>
    public AtlasLibrary(Func<string, string?> readAsset, ILogger? log = null)
    {
        _readAsset = readAsset;
        _log = log;
    }

    /// <summary>A library reading from an assets folder on disk.</summary>
    public static AtlasLibrary FromFolder(string assetsRoot, ILogger? log = null)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
        return new AtlasLibrary(path =>
        {
            var file = Path.GetFullPath(Path.Combine(root, path));
            return file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file) ? File.ReadAllText(file) : null;
        }, log);
    }

    public static bool IsValidName(string? name) => SceneCatalog.IsValidName(name);

    /// <summary>The atlas named <paramref name="name"/>, loaded on first use; null (logged once) when missing or malformed.</summary>
    public Atlas? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var known)) return known;
        if (!IsValidName(name))
        {
            _log?.Error($"atlas name '{Printable(name)}' is not valid");
            _loaded[name] = null;
            return null;
        }
        var file = $"{AtlasFolder}{name}.json";
        var atlas = Read(name, file, missingIsError: true);
        // Cached before its replacement loads, so files that name each other end at the loop check, not in recursion.
        _loaded[name] = atlas;
        LinkFileReplacement(atlas);
        return atlas;
    }

    /// <summary>
    /// The atlas in the file <paramref name="resourcePath"/> + ".json" under the assets folder, loaded on first use and
    /// named by its path. Null when the path is unsafe, when there is no such file, or when the file is not an atlas.
    /// A missing file is not logged: callers look for optional art this way and decide themselves. A file that is there
    /// but not an atlas, and an unsafe path, are logged once.
    /// "atlases/&lt;name&gt;" is the same atlas object <see cref="Get"/> returns, so a replacement set through either reaches both.
    /// </summary>
    public Atlas? GetByPath(string resourcePath)
    {
        var file = resourcePath + ".json";
        if (resourcePath.StartsWith(AtlasFolder, StringComparison.Ordinal) && IsValidName(resourcePath[AtlasFolder.Length..]))
        {
            // Not cached here: the name's own entry is the one truth, also after Add. Probed first so that a missing
            // file stays silent here and is still reported when a widget asks by name.
            var name = resourcePath[AtlasFolder.Length..];
            return _loaded.ContainsKey(name) || MayExist(file) ? Get(name) : null;
        }
        if (_byPath.TryGetValue(resourcePath, out var known)) return known;
        Atlas? atlas = null;
        if (AssetRef.IsSafe(resourcePath)) atlas = Read(resourcePath, file, missingIsError: false);
        else _log?.Error($"atlas path '{Printable(resourcePath)}' must be relative and stay inside the assets folder");
        // Cached before its replacement loads, as in Get.
        _byPath[resourcePath] = atlas;
        LinkFileReplacement(atlas);
        return atlas;
    }

    /// <summary>Adds an atlas made in code under its name, replacing any loaded one.</summary>
    public void Add(Atlas atlas) => _loaded[atlas.Name] = atlas;

    /// <summary>
    /// Points <paramref name="atlas"/> at <paramref name="replacement"/> (null: back to its own sprites); either may be a
    /// name or a resource path. False, logged, when either is missing or it would loop.
    /// </summary>
    public bool SetReplacement(string atlas, string? replacement)
    {
        var a = Find(atlas);
        if (a is null)
        {
            if (IsPath(atlas)) _log?.Error($"atlas '{Printable(atlas)}' not found ({Printable(atlas)}.json)");
            return false;
        }
        return Link(a, replacement);
    }

    bool Link(Atlas atlas, string? replacement)
    {
        if (replacement is null) { atlas.Replacement = null; return true; }
        var r = Find(replacement);
        if (r is null)
        {
            if (IsPath(replacement)) _log?.Error($"atlas '{atlas.Name}': replacement '{Printable(replacement)}' not found ({Printable(replacement)}.json)");
            return false;
        }
        try { atlas.Replacement = r; }
        catch (InvalidOperationException ex)
        {
            _log?.Error(ex.Message);
            return false;
        }
        return true;
    }

    void LinkFileReplacement(Atlas? atlas)
    {
        if (atlas is { ReplacementName.Length: > 0 }) Link(atlas, atlas.ReplacementName);
    }

    static bool IsPath(string nameOrPath) => nameOrPath.Contains('/');

    Atlas? Find(string nameOrPath) => IsPath(nameOrPath) ? GetByPath(nameOrPath) : Get(nameOrPath);

    Atlas? Read(string name, string file, bool missingIsError)
    {
        try
        {
            var text = _readAsset(file);
            if (text is not null) return Atlas.Parse(name, text);
            if (missingIsError) _log?.Error($"atlas '{name}' not found ({file})");
        }
        catch (FormatException ex)
        {
            // The parser names the file as if it sat in the atlases folder; say where it really is.
            _log?.Error($"atlas '{name}' cannot be read: {ex.Message.Replace($"{AtlasFolder}{name}.json", file)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"atlas '{name}' cannot be read: {ex.Message}");
        }
        return null;
    }

    /// <summary>False only when the reader says there is no such file; a read error is left for the load to report.</summary>
    bool MayExist(string file)
    {
        try { return _readAsset(file) is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return true; }
    }

    static string Printable(string s) => new(s.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
