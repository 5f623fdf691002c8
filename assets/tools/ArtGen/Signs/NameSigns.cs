using SkiaSharp;
using Terralume.ArtGen.Pages;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Signs;

/// <summary>
/// A small wooden name board per animal, <c>signs/&lt;Species&gt;.png</c>, that stands at a corner of its page and
/// turns to the reader: a plank with grain, knots and four nails, and the name in the same bouncy coloured letters
/// as the page's own title, so a child matches the board to the book. Outside the rounded corners it is transparent.
/// </summary>
static class NameSigns
{
    public const int Width = 640, Height = 208;
    const float Radius = 30, Rim = 7;

    static readonly SKColor Wood = Hex("#C98A4B"), WoodDark = Hex("#9C6233"), WoodLight = Hex("#E2AE6E"), Edge = Hex("#4E2C14");

    public static void Write(string assets)
    {
        var dir = Path.Combine(assets, "signs");
        Directory.CreateDirectory(dir);
        foreach (var page in Book.Pages)
            File.WriteAllBytes(Path.Combine(dir, page.Name + ".png"), Render(page));
        Console.WriteLine($"artgen: {Book.Pages.Count} name signs written to signs/");
    }

    public static byte[] Render(BookPage page)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // Its own stream, so the board's grain does not move when the page's drawing changes.
        var rng = new Rng(page.Seed ^ 0x51635EUL);
        var board = new SKRect(Rim / 2, Rim / 2, Width - Rim / 2, Height - Rim / 2);
        Plank(c, rng, board);
        // The title's own style; the box leaves room for the letters' thick outline and drop inside the rim.
        Decor.Title(c, rng, page.Name, new SKRect(40, 46, Width - 40, Height - 44), page.Palette, arc: 10);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void Plank(SKCanvas c, Rng rng, SKRect r)
    {
        using var outline = new SKPath();
        outline.AddRoundRect(r, Radius, Radius);
        using (var p = Vertical(r.Top, r.Bottom, WoodLight, Wood, WoodDark)) c.DrawPath(outline, p);

        c.Save();
        c.ClipPath(outline, SKClipOperation.Intersect, true);
        // Two boards joined across the middle, each with its own long wavy grain.
        float seam = r.MidY + rng.Range(-6, 6);
        foreach (var (top, bottom) in new[] { (r.Top, seam), (seam, r.Bottom) })
        {
            for (int i = 0; i < 11; i++)
            {
                float y = rng.Range(top + 6, bottom - 4), wave = rng.Range(1.5f, 4f), phase = rng.Range(0, 6.3f);
                using var grain = new SKPath();
                grain.MoveTo(r.Left, y);
                for (float x = r.Left; x <= r.Right; x += 16)
                    grain.LineTo(x, y + wave * MathF.Sin(x / rng.Range(60, 90) + phase));
                using var p = Stroke(Dark(Wood, rng.Range(0.12f, 0.3f)).WithAlpha(140), rng.Range(1.2f, 2.6f));
                c.DrawPath(grain, p);
            }
            Knot(c, rng, new SKPoint(rng.Range(r.Left + 40, r.Right - 40), rng.Range(top + 18, bottom - 14)));
        }
        Line(c, new(r.Left, seam), new(r.Right, seam), Edge.WithAlpha(170), 4);
        Line(c, new(r.Left, seam + 3), new(r.Right, seam + 3), WoodLight.WithAlpha(120), 2);
        // A lighter bevel along the top and a shade along the bottom give the board its thickness.
        using (var bevel = Stroke(WoodLight.WithAlpha(200), 5)) c.DrawRoundRect(SKRect.Inflate(r, -7, -7), Radius - 6, Radius - 6, bevel);
        using (var shade = Vertical(r.Bottom - 26, r.Bottom, SKColors.Transparent, Edge.WithAlpha(110))) c.DrawRect(r, shade);
        c.Restore();

        using (var rim = Stroke(Edge, Rim)) c.DrawPath(outline, rim);
        foreach (var (x, y) in new[] { (r.Left + 26, r.Top + 24), (r.Right - 26, r.Top + 24), (r.Left + 26, r.Bottom - 24), (r.Right - 26, r.Bottom - 24) })
            Nail(c, x, y);
    }

    static void Knot(SKCanvas c, Rng rng, SKPoint at)
    {
        float w = rng.Range(14, 22), h = w * rng.Range(0.4f, 0.55f);
        for (int ring = 3; ring >= 1; ring--)
        {
            using var p = Stroke(Dark(Wood, 0.2f + 0.1f * ring).WithAlpha(150), 2);
            c.DrawOval(at, new SKSize(w * ring / 3f + 4, h * ring / 3f + 2), p);
        }
        using (var core = Fill(Dark(Wood, 0.5f).WithAlpha(190))) c.DrawOval(at, new SKSize(w * 0.22f, h * 0.3f), core);
    }

    static void Nail(SKCanvas c, float x, float y)
    {
        using (var p = Radial(new SKPoint(x - 2, y - 2), 9, Hex("#F1EDE4"), Hex("#A9A39A"), Hex("#5E5A54"))) c.DrawCircle(x, y, 7, p);
        Ring(c, x, y, 7, Edge, 2);
    }
}
