using System.Reflection;
using Terralume.Platform.Ar;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Reads every scene file of the build once at start, so a broken or missing one is named in the log's first lines
/// and on screen when the app reaches it, instead of the app silently staying where it was. A page's scene must also
/// name its own page wherever a component names the page it shows (<see cref="PageNameAttribute"/>): a scene copied
/// from another page and left naming that one would otherwise wait for the wrong page for ever.
/// </summary>
public static class SceneCheck
{
    /// <summary>
    /// Scene name to what is wrong with its file, for every scene that cannot be loaded or shows the wrong page;
    /// <paramref name="scenesOpenedByName"/> and one scene per page must exist.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Problems(SceneCatalog catalog, ComponentTypes types, IPageLibrary pages,
        IEnumerable<string> scenesOpenedByName)
    {
        var problems = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var parser = new SceneFileParser(types, catalog.AssetsRoot);
        foreach (var name in catalog.Names)
        {
            try
            {
                var document = parser.Parse(name, catalog.ReadText(name), catalog.FileName(name));
                if (pages.PageShownBy(name) is { } page && WrongPage(document, page.Name) is { } wrong)
                    problems[name] = $"{catalog.FileName(name)}: {wrong}";
            }
            catch (Exception e) when (e is SceneFileException or IOException or UnauthorizedAccessException)
            {
                problems[name] = e is SceneFileException ? e.Message : $"{catalog.FileName(name)}: cannot be read ({e.Message})";
            }
        }
        foreach (var name in scenesOpenedByName.Concat(pages.Images.Select(p => pages.SceneOf(p.Name))))
            if (!catalog.Contains(name)) problems[name] = $"{catalog.FileName(name)}: missing";
        return problems;
    }

    /// <summary>The first page-naming field in the scene that names another page than <paramref name="page"/>, described.</summary>
    static string? WrongPage(SceneDocument document, string page)
    {
        foreach (var obj in document.Roots.SelectMany(SelfAndDescendants))
            foreach (var component in obj.Components)
                foreach (var field in component.Type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (field.GetCustomAttribute<PageNameAttribute>() is null || field.FieldType != typeof(string)) continue;
                    // A field the file leaves out keeps the class's default, which names no page.
                    var given = component.Fields.FirstOrDefault(f => f.Field.Name == field.Name).Value?.Invoke(_ => null) as string ?? "";
                    if (given != page)
                        return $"{obj.Path}: {component.Type.Name}.{field.Name} is \"{given}\", but this is the scene of the page \"{page}\"";
                }
        return null;
    }

    static IEnumerable<ObjectSpec> SelfAndDescendants(ObjectSpec spec) => spec.Children.SelectMany(SelfAndDescendants).Prepend(spec);
}
