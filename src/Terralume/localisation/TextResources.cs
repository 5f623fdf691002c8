using Terralume.Platform;
using Terralume.Platform.Scenes;

namespace Terralume.Localisation;

/// <summary>
/// Text resources by path: "KR/pagesavedkr" is the UTF-8 file assets/texts/KR/pagesavedkr.txt, its text without the
/// byte-order mark and the line break that ends the file.
/// </summary>
public static class TextResources
{
    public const string Folder = "texts";
    public const string Extension = ".txt";

    /// <summary>The resource's text; null when it is missing, unreadable, or its path leaves the texts folder.</summary>
    public static string? Load(Runtime runtime, string path)
    {
        if (runtime.Catalog.AssetsRoot is not { } root) return null;
        var relative = $"{Folder}/{path}{Extension}";
        if (!AssetRef.IsSafe(relative)) return null;
        try
        {
            var text = File.ReadAllText(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)));
            return text.TrimStart('\uFEFF').TrimEnd('\r', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
