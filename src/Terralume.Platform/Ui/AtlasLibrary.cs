using Terralume.Platform.Services;

namespace Terralume.Platform.Ui;

/// <summary>
/// Loads atlases by name from <c>atlases/&lt;name&gt;.json</c> once each, and links the replacements their files name.
/// The file reader is given, so tests feed JSON from memory and the app reads the assets folder.
/// Names are letters, digits, '_' and '-', so a name can never reach outside the atlases folder.
/// </summary>
public sealed class AtlasLibrary
{
    readonly Func<string, string?> _readAsset;
    readonly ILog? _log;
    readonly Dictionary<string, Atlas?> _loaded = new(StringComparer.Ordinal);

    /// <param name="readAsset">Reads a file by its path under the assets folder; null when there is no such file.</param>
    public AtlasLibrary(Func<string, string?> readAsset, ILog? log = null)
    {
        _readAsset = readAsset;
        _log = log;
    }

    /// <summary>A library reading from an assets folder on disk.</summary>
    public static AtlasLibrary FromFolder(string assetsRoot, ILog? log = null)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsRoot));
        return new AtlasLibrary(path =>
        {
            var file = Path.GetFullPath(Path.Combine(root, path));
            return file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file) ? File.ReadAllText(file) : null;
        }, log);
    }

    public static bool IsValidName(string? name) => Scenes.SceneCatalog.IsValidName(name);

    /// <summary>The atlas named <paramref name="name"/>, loaded on first use; null (logged once) when missing or malformed.</summary>
    public Atlas? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var known)) return known;
        if (!IsValidName(name))
        {
            _log?.Error($"atlas name '{new string(name.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray())}' is not valid");
            _loaded[name] = null;
            return null;
        }
        Atlas? atlas = null;
        try
        {
            var text = _readAsset($"atlases/{name}.json");
            if (text is null) _log?.Error($"atlas '{name}' not found (atlases/{name}.json)");
            else atlas = Atlas.Parse(name, text);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            _log?.Error($"atlas '{name}' cannot be read: {ex.Message}");
        }
        // Cached before its replacement loads, so files that name each other end at the loop check, not in recursion.
        _loaded[name] = atlas;
        if (atlas is { ReplacementName.Length: > 0 }) SetReplacement(name, atlas.ReplacementName);
        return atlas;
    }

    /// <summary>Adds an atlas made in code under its name, replacing any loaded one.</summary>
    public void Add(Atlas atlas) => _loaded[atlas.Name] = atlas;

    /// <summary>Points <paramref name="atlas"/> at <paramref name="replacement"/> (null: back to its own sprites). False, logged, when either is missing or it would loop.</summary>
    public bool SetReplacement(string atlas, string? replacement)
    {
        var a = Get(atlas);
        if (a is null) return false;
        if (replacement is null) { a.Replacement = null; return true; }
        var r = Get(replacement);
        if (r is null) return false;
        try { a.Replacement = r; }
        catch (InvalidOperationException ex)
        {
            _log?.Error(ex.Message);
            return false;
        }
        return true;
    }
}
