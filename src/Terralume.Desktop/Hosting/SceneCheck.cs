using Terralume.Frame;
using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Reads every scene file of the build once at start, so a broken or missing one is named in the log's first lines
/// and on screen when the app reaches it, instead of the app silently staying where it was.
/// </summary>
public static class SceneCheck
{
    /// <summary>Scene name to what is wrong with its file, for every scene that cannot be loaded.</summary>
    public static IReadOnlyDictionary<string, string> Problems(SceneCatalog catalog, ComponentTypes types, IEnumerable<string> pageNames)
    {
        var problems = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var parser = new SceneFileParser(types, catalog.AssetsRoot);
        foreach (var name in catalog.Names)
        {
            try { parser.Parse(name, catalog.ReadText(name), catalog.FileName(name)); }
            catch (Exception e) when (e is SceneFileException or IOException or UnauthorizedAccessException)
            {
                problems[name] = e is SceneFileException ? e.Message : $"{catalog.FileName(name)}: cannot be read ({e.Message})";
            }
        }
        // The scenes the app's own code opens by name, and one per page of the book.
        foreach (var name in new[] { SceneNames.MainMenu, SceneNames.Menu, SceneNames.ARLoader }.Concat(pageNames))
            if (!catalog.Contains(name)) problems[name] = $"{catalog.FileName(name)}: missing";
        return problems;
    }

    public static IReadOnlyDictionary<string, string> Problems(SceneCatalog catalog, ComponentTypes types, ReferenceImageLibrary pages) =>
        Problems(catalog, types, pages.Images.Select(p => p.Name));
}
