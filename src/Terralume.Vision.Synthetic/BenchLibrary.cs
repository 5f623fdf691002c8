using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Synthetic;

/// <summary>A library for benchmarks: the book's pages, then drawn pages in the book's style (never shown as positives) up to a size.</summary>
public static class BenchLibrary
{
    /// <summary>Writes the pages and their library.json under <paramref name="root"/> and returns the assets folder.</summary>
    public static string Write(string root, ReferenceImageLibrary book, int size)
    {
        var assets = Directory.CreateDirectory(Path.Combine(root, "assets", "pages")).Parent!.FullName;
        var entries = new List<string>();
        foreach (var page in book.Images)
        {
            File.Copy(book.PathOf(page), Path.Combine(assets, "pages", page.Name + ".png"));
            entries.Add($$"""{"name": "{{page.Name}}", "file": "pages/{{page.Name}}.png", "widthMeters": {{page.WidthMeters}}}""");
        }
        for (int i = entries.Count; i < size; i++)
        {
            using var art = SyntheticPicture.Decoy(90_000 + i);
            Cv2.ImWrite(Path.Combine(assets, "pages", $"Drawn{i}.png"), art.Image);
            entries.Add($$"""{"name": "Drawn{{i}}", "file": "pages/Drawn{{i}}.png", "widthMeters": 0.21}""");
        }
        File.WriteAllText(Path.Combine(assets, "pages", "library.json"), "{\"pages\": [" + string.Join(",", entries) + "]}");
        return assets;
    }
}
