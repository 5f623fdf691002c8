using System.Globalization;
using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// A library for benchmarks: the book's pages, any pages of the caller's, then drawn pages in the book's style (never
/// shown as positives) up to a size.
/// </summary>
public static class BenchLibrary
{
    /// <summary>Writes the pages and their library.json under <paramref name="root"/> and returns the assets folder.</summary>
    public static string Write(string root, ReferenceImageLibrary book, int size, IEnumerable<(string Name, Mat Image, float WidthMeters)>? more = null)
    {
        var assets = Directory.CreateDirectory(Path.Combine(root, "assets", "pages")).Parent!.FullName;
        var entries = new List<string>();
        string Entry(string name, float width) =>
            $$"""{"name": "{{name}}", "file": "pages/{{name}}.png", "widthMeters": {{width.ToString(CultureInfo.InvariantCulture)}}}""";
        foreach (var page in book.Images)
        {
            File.Copy(book.PathOf(page), Path.Combine(assets, "pages", page.Name + ".png"));
            entries.Add(Entry(page.Name, page.WidthMeters));
        }
        foreach (var (name, image, width) in more ?? [])
        {
            Cv2.ImWrite(Path.Combine(assets, "pages", name + ".png"), image);
            entries.Add(Entry(name, width));
        }
        for (int i = entries.Count; i < size; i++)
        {
            using var art = SyntheticPicture.Decoy(90_000 + i);
            Cv2.ImWrite(Path.Combine(assets, "pages", $"Drawn{i}.png"), art.Image);
            entries.Add(Entry($"Drawn{i}", 0.21f));
        }
        File.WriteAllText(Path.Combine(assets, "pages", "library.json"), "{\"pages\": [" + string.Join(",", entries) + "]}");
        return assets;
    }
}
