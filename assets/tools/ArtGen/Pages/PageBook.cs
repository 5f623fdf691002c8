using System.Text.Json;
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>
/// Writes the printed book's pages as A4 PNGs at 150 dpi into <c>pages/</c>, and <c>pages/library.json</c>
/// listing them with their printed width, which the page recogniser uses to size what it finds.
/// </summary>
static class PageBook
{
    public const int Width = 1240, Height = 1754;
    const float A4WidthMeters = 0.21f;

    public static void Write(string assets)
    {
        var dir = Path.Combine(assets, "pages");
        Directory.CreateDirectory(dir);
        var pages = Book.Pages;
        // Pages share nothing mutable, so they render side by side; each still draws from its own seed.
        Parallel.ForEach(pages, page => File.WriteAllBytes(Path.Combine(dir, page.Name + ".png"), Render(page)));
        var library = new
        {
            pages = pages.Select(p => new { name = p.Name, file = $"pages/{p.Name}.png", widthMeters = A4WidthMeters }),
        };
        var json = JsonSerializer.Serialize(library, new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(dir, "library.json"), json + "\n");
        Console.WriteLine($"artgen: {pages.Count} pages and pages/library.json written");
    }

    public static byte[] Render(BookPage page)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(page.Palette.Card);
        var rng = new Rng(page.Seed);
        using (var inner = Decor.InnerPath(Width, Height))
        {
            c.Save();
            c.ClipPath(inner, SKClipOperation.Intersect, true);
            page.Scene(c, rng.Fork(1));
            c.Restore();
        }
        Decor.Frame(c, rng.Fork(2), Width, Height, page.Frame, page.Palette);
        Decor.Title(c, rng.Fork(3), page.Name, page.TitleBox, page.Palette, arc: page.TitleBox.Height * 0.18f);
        Decor.Ribbon(c, page.Meaning, page.RibbonAt, 34, page.Palette);
        Decor.Facts(c, page.FactsBox, page.Facts, page.Palette);
        Decor.PageNumber(c, page.Number, Width, Height, page.Palette);

        // Stored without alpha: the page is opaque paper, and RGB keeps the committed files smaller.
        using var image = surface.Snapshot();
        using var opaque = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgb888x, SKAlphaType.Opaque));
        image.ReadPixels(opaque.Info, opaque.GetPixels(), opaque.RowBytes, 0, 0);
        using var pixmap = opaque.PeekPixels() ?? throw new InvalidOperationException("page pixels could not be read");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("page could not be encoded");
        return data.ToArray();
    }
}
