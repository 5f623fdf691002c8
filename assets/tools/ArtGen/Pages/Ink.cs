/*
 * Mixes colours, builds SkiaSharp paints and draws simple shapes with them. Fill, Stroke, Vertical
 * and Radial hand back a new SKPaint that the caller must dispose, while the drawing helpers
 * dispose the paints they make. Dark and Light both go through Mix, and Vary chooses between them
 * with a random draw. The class holds no state, so pages rendered in parallel can call it at the
 * same time.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>Paints and colours shared by every page.</summary>
static class Ink
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Blends each channel linearly, alpha included, and truncates to a byte: black to white at 0.5
    /// gives 127. Keep t between 0 and 1, or a channel can leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Black is opaque, so Mix would also pull a translucent colour towards full alpha; WithAlpha
    /// puts the old alpha back.
    /// </summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, SKColors.Black, t).WithAlpha(c.Alpha);

    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White, t).WithAlpha(c.Alpha);

    /// <summary>A colour nudged a little in brightness, so repeated leaves and stones are not all one flat tone.</summary>
    public static SKColor Vary(SKColor c, Rng rng, float amount)
    {
        // The sign picks the direction and the size the strength: -0.1 mixes in 10% black, 0.1
        // mixes in 10% white.
        var t = rng.Range(-amount, amount);
        return t < 0 ? Dark(c, -t) : Light(c, t);
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(float top, float bottom, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Vertical(float top, float bottom, SKColor[] colors, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, SKShaderTileMode.Clamp),
    };

    public static void FillPath(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    public static void StrokePath(SKCanvas c, SKPath path, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        c.DrawPath(path, p);
    }

    /// <summary>Filled and outlined in one go: the book's cartoon style.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, SKColor line, float width)
    {
        FillPath(c, path, fill);
        // Skia draws a stroke of width 0 as a hairline, so the test is what lets a caller leave
        // the outline out.
        if (width > 0) StrokePath(c, path, line, width);
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, r, p);
    }

    public static void Ring(SKCanvas c, float x, float y, float r, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        c.DrawCircle(x, y, r, p);
    }

    public static void Line(SKCanvas c, SKPoint a, SKPoint b, SKColor color, float width)
    {
        using var p = Stroke(color, width);
        c.DrawLine(a, b, p);
    }
}
