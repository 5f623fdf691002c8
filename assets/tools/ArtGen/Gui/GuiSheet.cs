using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Terralume.ArtGen.Gui;

/// <summary>
/// A sprite painted in canvas pixels, the size it has on a 1280x720 canvas. <see cref="Border"/> is the unstretched
/// edge for 9-slicing (0: drawn whole). <see cref="Aliases"/> are further names for the same picture.
/// </summary>
sealed record GuiSprite(string Name, int Width, int Height, int Border, Action<SKCanvas> Paint)
{
    public string[] Aliases { get; init; } = [];
}

/// <summary>
/// Packs sprites onto one sheet and writes it twice: <c>GUI/SD/&lt;name&gt;</c> at canvas size ("pixelScale": 1) and
/// <c>GUI/HD/&lt;name&gt;</c> painted again at twice the pixels ("pixelScale": 2), so both atlases have the same names and
/// their sprites the same size on screen. Every sprite is vector-painted, so the high-resolution sheet is as sharp as
/// the low one, not an enlargement.
/// </summary>
static class GuiSheet
{
    /// <summary>Transparent canvas pixels around every sprite: the renderer's mipmaps would otherwise blend neighbours.</summary>
    const int SpriteGap = 4;

    public static readonly (string Folder, int Scale)[] Resolutions = [("SD", 1), ("HD", 2)];

    /// <param name="width">The sheet's width in canvas pixels.</param>
    /// <param name="opaque">Stored without alpha, for a picture that covers its whole sheet.</param>
    /// <param name="gap">Canvas pixels between sprites and around the sheet's edge.</param>
    public static void Write(string assets, string name, IReadOnlyList<GuiSprite> sprites, int width, bool opaque = false, int gap = SpriteGap)
    {
        var places = Pack(sprites, width, gap, out var height);
        foreach (var (folder, scale) in Resolutions)
        {
            var dir = Path.Combine(assets, "GUI", folder);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Render(sprites, places, width * scale, height * scale, scale, opaque));
            File.WriteAllText(Path.Combine(dir, name + ".json"), Json($"GUI/{folder}/{name}.png", scale, sprites, places));
        }
        Console.WriteLine($"artgen: GUI/SD/{name} ({width}x{height}) and GUI/HD/{name} ({width * 2}x{height * 2}), {sprites.Sum(s => 1 + s.Aliases.Length)} sprites");
    }

    /// <summary>
    /// Shelves, tallest sprites first (ties keep their order). Each sprite goes on the first shelf with room left,
    /// so small icons fill the ends of the rows of big buttons instead of starting rows of their own.
    /// </summary>
    static SKPointI[] Pack(IReadOnlyList<GuiSprite> sprites, int width, int gap, out int height)
    {
        var places = new SKPointI[sprites.Count];
        var shelves = new List<(int Y, int Height, int X)>();
        height = gap;
        foreach (var i in Enumerable.Range(0, sprites.Count).OrderByDescending(i => sprites[i].Height))
        {
            var s = sprites[i];
            if (s.Width + 2 * gap > width) throw new InvalidOperationException($"artgen: sprite '{s.Name}' is wider than its sheet");
            var k = shelves.FindIndex(sh => sh.Height >= s.Height && sh.X + s.Width + gap <= width);
            if (k < 0)
            {
                shelves.Add((height, s.Height, gap));
                height += s.Height + gap;
                k = shelves.Count - 1;
            }
            var shelf = shelves[k];
            places[i] = new SKPointI(shelf.X, shelf.Y);
            shelves[k] = shelf with { X = shelf.X + s.Width + gap };
        }
        return places;
    }

    static byte[] Render(IReadOnlyList<GuiSprite> sprites, SKPointI[] places, int w, int h, int scale, bool opaque)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        for (int i = 0; i < sprites.Count; i++)
        {
            c.Save();
            c.Translate(places[i].X * scale, places[i].Y * scale);
            c.Scale(scale);
            c.ClipRect(new SKRect(0, 0, sprites[i].Width, sprites[i].Height));
            sprites[i].Paint(c);
            c.Restore();
        }
        using var image = surface.Snapshot();
        var info = opaque ? new SKImageInfo(w, h, SKColorType.Rgb888x, SKAlphaType.Opaque) : new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("artgen: sheet pixels could not be read");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("artgen: sheet could not be encoded");
        return data.ToArray();
    }

    /// <summary>One sprite a line, so a change to the art shows as a readable diff.</summary>
    static string Json(string image, int scale, IReadOnlyList<GuiSprite> sprites, SKPointI[] places)
    {
        var lines = new List<string>();
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var entry = $"{{\"rect\": [{places[i].X * scale}, {places[i].Y * scale}, {s.Width * scale}, {s.Height * scale}]";
            if (s.Border > 0) entry += $", \"border\": [{s.Border * scale}, {s.Border * scale}, {s.Border * scale}, {s.Border * scale}]";
            entry += "}";
            foreach (var n in s.Aliases.Prepend(s.Name)) lines.Add($"    {JsonSerializer.Serialize(n)}: {entry}");
        }
        var sb = new StringBuilder();
        sb.Append("{\n  \"image\": ").Append(JsonSerializer.Serialize(image)).Append(",\n");
        sb.Append("  \"pixelScale\": ").Append(scale).Append(",\n");
        sb.Append("  \"sprites\": {\n").AppendJoin(",\n", lines).Append("\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The atlas the widgets name: no image of its own, every lookup forwarded. Until a resolution switch installs the
    /// art for the screen, it forwards to the high-resolution art, which looks right at every size.
    /// </summary>
    public static void WriteReference(string assets, string name)
    {
        var json = $"{{\n  \"replacement\": \"GUI/HD/{name}\"\n}}\n";
        File.WriteAllText(Path.Combine(assets, "atlases", name + ".json"), json);
    }
}
