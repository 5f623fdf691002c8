/*
 * Paints a small set of interface sprites onto one 256x256 canvas and writes it as frame.png, with
 * frame.json giving the rectangle of each sprite. Write places everything by hand: it paints a
 * shape through Button or Card, or directly for the disc, then records the same position and size
 * through Sprite or an inline object. Nothing checks the two against each other, so a moved or
 * resized shape needs both changed together. The image is taken only after the last shape is
 * painted.
 */
using System.Text.Json;
using SkiaSharp;

namespace Terralume.ArtGen;

/// <summary>
/// The frame atlas: rounded buttons and paper cards in the book's colours, drawn white-on-tint where a widget
/// should colour them, 9-sliced so one sprite serves every size.
/// </summary>
static class FrameAtlas
{
    const int Size = 256;

    public static void Write(string assets)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var sprites = new Dictionary<string, object>();

        // Buttons: 96x48 with 20 px corners, a soft lower edge for depth.
        Button(c, new SKRect(0, 0, 96, 48), new SKColor(58, 140, 92), new SKColor(40, 108, 68));
        // The border of 22 covers the 2 px inset plus the 18 px corner radius, so no curve is
        // stretched. Of the 48 px height, 48 - 2 * 22 = 4 px are left to stretch.
        sprites["button"] = Sprite(0, 0, 96, 48, 22);
        Button(c, new SKRect(100, 0, 196, 48), new SKColor(40, 108, 68), new SKColor(30, 84, 52));
        sprites["buttonPressed"] = Sprite(100, 0, 96, 48, 22);
        Button(c, new SKRect(0, 52, 96, 100), new SKColor(244, 238, 222), new SKColor(206, 192, 158));
        sprites["buttonLight"] = Sprite(0, 52, 96, 48, 22);

        // A paper card with a thin brown edge, for panels.
        Card(c, new SKRect(100, 52, 196, 148));
        // The card's curves end 3 + 20 = 23 px in, just inside the border of 24.
        sprites["card"] = Sprite(100, 52, 96, 96, 24);

        // A white disc, for round badges and knobs tinted by their widget.
        using (var p = new SKPaint { IsAntialias = true, Color = SKColors.White })
            c.DrawCircle(48, 200, 44, p);
        // Centre (48, 200) less the radius 44 gives the corner (4, 156), and twice the radius
        // gives 88. There is no border entry, as a circle has no straight part to stretch.
        sprites["disc"] = new { rect = new[] { 4, 156, 88, 88 } };

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The atlases folder must exist already, because writing into a missing folder throws.
        File.WriteAllBytes(Path.Combine(assets, "atlases", "frame.png"), data.ToArray());
        var json = JsonSerializer.Serialize(new { image = "atlases/frame.png", sprites }, new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(assets, "atlases", "frame.json"), json + "\n");
        Console.WriteLine("artgen: atlases/frame.png and frame.json written");
    }

    static object Sprite(int x, int y, int w, int h, int border) =>
        new { rect = new[] { x, y, w, h }, border = new[] { border, border, border, border } };

    static void Button(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        // For the first button the body runs from y 2 to 46 and the face stops at 43, so 3 px of
        // the bottom colour show below it as the lip.
        var body = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        using var shadow = new SKPaint { IsAntialias = true, Color = bottom };
        c.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom), 18, 18, shadow);
        // The gradient stops 35% of the way to the bottom colour, which keeps the foot of the face
        // lighter than the lip.
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom - 3),
                [top.WithAlpha(255), Mix(top, bottom, 0.35f)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRect(body.Left, body.Top, body.Right, body.Bottom - 3), 18, 18, fill);
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(60), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        c.DrawRoundRect(new SKRect(body.Left + 2, body.Top + 2, body.Right - 2, body.Bottom - 6), 16, 16, shine);
    }

    static void Card(SKCanvas c, SKRect r)
    {
        var body = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3);
        using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(190, 168, 124) };
        c.DrawRoundRect(body, 20, 20, edge);
        using var paper = new SKPaint { IsAntialias = true, Color = new SKColor(252, 248, 238) };
        // Inset and radius both shrink by 3, so the brown edge keeps an even width round the
        // corners.
        c.DrawRoundRect(new SKRect(body.Left + 3, body.Top + 3, body.Right - 3, body.Bottom - 3), 17, 17, paper);
    }

    /// <summary>
    /// Each channel is cut down to a whole number, not rounded: red from 58 to 40 at 0.35 is 51.7
    /// and becomes 51. The result is opaque.
    /// </summary>
    static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));
}
