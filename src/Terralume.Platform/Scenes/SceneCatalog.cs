using System.Text.RegularExpressions;

namespace Terralume.Platform.Scenes;

/// <summary>
/// The scenes of the build: <c>scenes/&lt;name&gt;.json</c> under the assets folder.
/// Names are letters, digits, '_' and '-', so a name can never point outside the scenes folder.
/// </summary>
public sealed partial class SceneCatalog
{
    readonly Dictionary<string, Func<string>> _scenes = new(StringComparer.Ordinal);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    /// <summary>The assets folder, for checking asset references; null for catalogues built in memory.</summary>
    public string? AssetsRoot { get; }

    public SceneCatalog(string? assetsRoot = null)
    {
        AssetsRoot = assetsRoot is null ? null : Path.GetFullPath(assetsRoot);
        if (AssetsRoot is null) return;
        var folder = Path.Combine(AssetsRoot, "scenes");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (IsValidName(name)) _scenes[name] = () => File.ReadAllText(file);
        }
    }

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>Adds a scene from text, for tests and generated scenes.</summary>
    public void Add(string name, string json)
    {
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a valid scene name.");
        _scenes[name] = () => json;
    }

    public IEnumerable<string> Names => _scenes.Keys.Order(StringComparer.Ordinal);
    public bool Contains(string name) => _scenes.ContainsKey(name);

    /// <summary>The scene file's text; throws when the name is not a scene of the build.</summary>
    public string ReadText(string name) =>
        _scenes.TryGetValue(name, out var read) ? read() : throw new KeyNotFoundException($"no scene named '{name}' in the build");

    public string FileName(string name) => $"scenes/{name}.json";
}
