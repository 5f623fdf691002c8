/*
 * Draws small animals, plants and underwater effects straight onto the caller's canvas, each from
 * a position and one size or an area to fill. Shapes scale with that size, but outline widths are
 * fixed numbers, so a tiny creature looks more heavily inked than a large one. Parts are painted
 * back to front, with later shapes hiding the joints of earlier ones. Bubbles and LightRays take
 * their places from the Rng they are given, so the order of its calls shapes the picture.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>The small life around the big animals: fish, ammonites, bubbles, dragonflies, shells, mushrooms.</summary>
static class Critters
{
    public static void Fish(SKCanvas c, float x, float y, float len, SKColor color, SKColor line, bool left)
    {
        // Flips horizontal offsets, so the fish faces left or right from one set of numbers. With
        // len = 100 the nose is 45 from x and the tail's tips 68 behind it, 113 in all.
        float d = left ? -1 : 1;
        using var tail = Geo.Polygon(new(x - d * len * 0.4f, y), new(x - d * len * 0.68f, y - len * 0.2f), new(x - d * len * 0.62f, y), new(x - d * len * 0.68f, y + len * 0.2f));
        Ink.Shape(c, tail, Ink.Dark(color, 0.15f), line, 2);
        using var body = Geo.Ellipse(x, y, len * 0.45f, len * 0.2f);
        Ink.Shape(c, body, color, line, 2);
        for (int i = 0; i < 3; i++) Ink.Line(c, new(x - d * len * (0.15f - i * 0.12f), y - len * 0.15f), new(x - d * len * (0.15f - i * 0.12f), y + len * 0.15f), Ink.Dark(color, 0.3f), 1.5f);
        Ink.Circle(c, x + d * len * 0.28f, y - len * 0.04f, len * 0.05f, SKColors.White);
        Ink.Circle(c, x + d * len * 0.29f, y - len * 0.04f, len * 0.028f, line);
    }

    /// <summary>A coiled shell with ribs and a few tentacles: the Jurassic seas were full of them.</summary>
    public static void Ammonite(SKCanvas c, float x, float y, float r, SKColor color, SKColor line, bool left)
    {
        float d = left ? -1 : 1;
        // Five tentacles fan out from one point inside the shell's rim; the shell is drawn next
        // and covers their roots.
        for (int i = 0; i < 5; i++)
            Ink.Line(c, new(x + d * r * 0.8f, y + r * 0.2f), new(x + d * r * (1.4f + i * 0.05f), y + r * (-0.1f + i * 0.15f)), Ink.Dark(color, 0.3f), 3);
        using var shell = Geo.Ellipse(x, y, r, r);
        Ink.Shape(c, shell, color, line, 2.5f);
        using var spiral = new SKPath();
        for (int i = 0; i <= 80; i++)
        {
            // The angle runs from 0 to 16 radians, about two and a half turns, while the radius
            // decays from 0.95r to about 0.14r. Each full turn shrinks it to roughly 0.47 of what
            // it was.
            float a = i * 0.2f, rr = r * 0.95f * MathF.Exp(-a * 0.12f);
            var p = new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            if (i == 0) spiral.MoveTo(p); else spiral.LineTo(p);
        }
        Ink.StrokePath(c, spiral, line, 2);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20;
            Ink.Line(c, Geo.Polar(new(x, y), r * 0.62f, a), Geo.Polar(new(x, y), r * 0.96f, a + 0.1f), Ink.Dark(color, 0.3f), 1.5f);
        }
    }

    public static void Bubbles(SKCanvas c, Rng rng, SKRect area, int count, SKColor line)
    {
        for (int i = 0; i < count; i++)
        {
            // The area bounds the centres, so a bubble near the border can spill past it by its
            // radius.
            float x = rng.Range(area.Left, area.Right), y = rng.Range(area.Top, area.Bottom), r = rng.Range(4, 16);
            Ink.Circle(c, x, y, r, SKColors.White.WithAlpha(50));
            Ink.Ring(c, x, y, r, line, 2);
            Ink.Circle(c, x - r * 0.35f, y - r * 0.35f, r * 0.25f, SKColors.White.WithAlpha(220));
        }
    }

    public static void Dragonfly(SKCanvas c, float x, float y, float size, SKColor body, SKColor line)
    {
        // Two wing pairs, each mirrored above and below the body. The pair rooted at -0.05 leans
        // towards the head and the pair at 0.15 leans back, so they cross.
        foreach (var (dx, deg) in new[] { (-0.05f, -75f), (-0.05f, 75f), (0.15f, -105f), (0.15f, 105f) })
        {
            var a = deg * MathF.PI / 180;
            var centre = new SKPoint(x + dx * size + MathF.Cos(a) * size * 0.32f, y + MathF.Sin(a) * size * 0.32f);
            using var wing = Geo.Ellipse(centre.X, centre.Y, size * 0.34f, size * 0.1f, deg);
            Ink.Shape(c, wing, new SKColor(220, 240, 255, 210), line, 2);
            Ink.Line(c, new SKPoint(x + dx * size, y), Geo.Polar(new SKPoint(x + dx * size, y), size * 0.6f, a), line.WithAlpha(150), 1.2f);
        }
        using var tail = Geo.Tube([new(x + size * 0.2f, y), new(x - size * 0.8f, y + size * 0.06f)], [size * 0.14f, size * 0.06f]);
        Ink.Shape(c, tail, body, line, 2);
        for (int i = 1; i < 6; i++) Ink.Line(c, new(x + size * (0.1f - i * 0.15f), y - size * 0.05f), new(x + size * (0.1f - i * 0.15f), y + size * 0.07f), line, 1.5f);
        Ink.Circle(c, x + size * 0.3f, y, size * 0.12f, Ink.Dark(body, 0.3f));
        Ink.Ring(c, x + size * 0.3f, y, size * 0.12f, line, 2);
    }

    public static void Shell(SKCanvas c, float x, float y, float r, SKColor color, SKColor line)
    {
        using var fan = new SKPath();
        fan.MoveTo(x, y);
        fan.ArcTo(new SKRect(x - r, y - r, x + r, y + r), 180, 180, false);
        fan.Close();
        Ink.Shape(c, fan, color, line, 2);
        for (int i = 1; i < 6; i++)
        {
            // Ribs at 210, 240, 270, 300 and 330 degrees; 180 and 360 are skipped because they
            // would lie on the fan's flat base.
            var a = MathF.PI + i * MathF.PI / 6;
            Ink.Line(c, new(x, y), Geo.Polar(new(x, y), r, a), Ink.Dark(color, 0.3f), 1.5f);
        }
    }

    public static void Mushroom(SKCanvas c, float x, float y, float size, SKColor cap, SKColor line)
    {
        using var stem = Geo.Polygon(new(x - size * 0.15f, y), new(x - size * 0.1f, y - size * 0.6f), new(x + size * 0.1f, y - size * 0.6f), new(x + size * 0.15f, y));
        Ink.Shape(c, stem, new SKColor(246, 236, 214), line, 2);
        using var top = new SKPath();
        top.MoveTo(x - size * 0.5f, y - size * 0.55f);
        // A quadratic curve rises halfway to its control point, so the cap peaks at y - 0.9 *
        // size, not 1.25. Its base sits below the stem's top and hides it.
        top.QuadTo(x, y - size * 1.25f, x + size * 0.5f, y - size * 0.55f);
        top.Close();
        Ink.Shape(c, top, cap, line, 2.5f);
        foreach (var (dx, dy) in new[] { (-0.2f, -0.75f), (0.12f, -0.85f), (0.3f, -0.65f) })
            Ink.Circle(c, x + dx * size, y + dy * size, size * 0.07f, SKColors.White);
    }

    /// <summary>Shafts of light slanting down from the water's surface.</summary>
    public static void LightRays(SKCanvas c, Rng rng, SKRect area, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The foot shifts right by 0.35 of the height and widens 1.8 times: in an area 1000
            // high, a ray 50 wide lands 350 further right and 90 wide, possibly beyond the area's
            // right side.
            float x = rng.Range(area.Left, area.Right), w = rng.Range(30, 90), lean = area.Height * 0.35f;
            using var ray = Geo.Polygon(new(x, area.Top), new(x + w, area.Top), new(x + w * 1.8f + lean, area.Bottom), new(x + lean, area.Bottom));
            using var p = Ink.Vertical(area.Top, area.Bottom, SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0));
            c.DrawPath(ray, p);
        }
    }
}
