/*
 * Writes a temporary assets folder in the layout the page library is read from, with the index
 * listing the pages in the order given, and deletes it on dispose.
 */
using System.Text.Json;
using Terralume.Platform.Services;

namespace Terralume.Tests.Menus;

/// <summary>An assets folder holding only a page library: pages/library.json and one small PNG per page.</summary>
sealed class PageAssets : IDisposable
{
    public PageAssets(params string[] pages)
    {
        Root = Directory.CreateTempSubdirectory("terralume-pages-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "pages"));
        int shade = 10;
        foreach (var page in pages)
        {
            // Each page gets its own grey, 50, 90, 130 and so on, so the files differ and a test
            // can tell whose bytes were saved.
            var rgb = Enumerable.Repeat((byte)(shade += 40), 4 * 6 * 3).ToArray();
            File.WriteAllBytes(Path.Combine(Root, "pages", page + ".png"), new Picture(4, 6, rgb).EncodePng());
        }
        var index = new { pages = pages.Select(p => new { name = p, file = $"pages/{p}.png", widthMeters = 0.21 }) };
        File.WriteAllText(Path.Combine(Root, "pages", "library.json"), JsonSerializer.Serialize(index));
    }

    public string Root { get; }

    public byte[] Bytes(string page) => File.ReadAllBytes(Path.Combine(Root, "pages", page + ".png"));

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing a test that has passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
