using SkiaSharp;
using Terralume.ArtGen.Pages;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Gui;

/// <summary>
/// The main menu's buttons in every language: chunky rounded buttons in the book's inked cartoon style, a picture
/// badge on the left and the words in white sticker letters. Each kind keeps its colour and picture in every
/// language, so a child who cannot read yet still finds "play". Play is the big yellow one.
/// </summary>
static class MenuButtons
{
    public const int Width = 300, Height = 84, PlayWidth = 340, PlayHeight = 132;

    public static readonly SKColor Line = Hex("#2B2118");
    static readonly SKColor Paper = Hex("#FFF6DF");

    /// <summary>Top and bottom of the face, the darker lip under it, and the colour its picture is drawn in.</summary>
    sealed record Look(SKColor Top, SKColor Bottom, SKColor Lip, SKColor Picture);

    static Look LookOf(MenuButton b) => b switch
    {
        MenuButton.Get => new(Hex("#7DD957"), Hex("#43A33A"), Hex("#2A6E26"), Hex("#3B9A32")),
        MenuButton.Buy => new(Hex("#FFB85C"), Hex("#F0771C"), Hex("#A84D0F"), Hex("#E86A12")),
        MenuButton.How => new(Hex("#6FCBFF"), Hex("#2E8BD6"), Hex("#1B5A96"), Hex("#2680CC")),
        MenuButton.Try => new(Hex("#CB8CF5"), Hex("#8E47C9"), Hex("#5A2A8A"), Hex("#8640C4")),
        _ => new(Hex("#FFE45C"), Hex("#FFA41F"), Hex("#B8650C"), Hex("#3FAE3A")),
    };

    public static IEnumerable<GuiSprite> Sprites(PaintedText text)
    {
        foreach (var (names, lang, button) in MenuWords.Sprites())
        {
            var play = button == MenuButton.Play;
            var (w, h) = play ? (PlayWidth, PlayHeight) : (Width, Height);
            // The face above the lip, right of the badge, with room for the letters' outline.
            var box = play ? new SKRect(124, 18, w - 20, h - 30) : new SKRect(80, 12, w - 16, h - 20);
            var words = text.Fit(lang.Words(button), lang.Lang, box, play ? 50 : 26, play ? 24 : 13, out var size);
            var look = LookOf(button);
            yield return new GuiSprite(names[0], w, h, 0, c =>
            {
                Body(c, w, h, play ? 44 : 26, look, play);
                if (play) PlayBadge(c, 66, (h - 7) / 2f, 46);
                else Badge(c, 42, (h - 7) / 2f, 28, button, look);
                Letters(c, words, size, look.Lip);
            })
            { Aliases = names[1..] };
        }
    }

    /// <summary>A pill with a darker lip below the face, an inked edge and a soft shine, like a pressed-paper sticker.</summary>
    static void Body(SKCanvas c, float w, float h, float radius, Look look, bool speckled)
    {
        const float inset = 3;
        float lip = h * 0.08f;
        var whole = new SKRect(inset, inset, w - inset, h - inset);
        var face = new SKRect(inset, inset, w - inset, h - inset - lip);
        using (var shadow = Fill(Line.WithAlpha(60))) c.DrawRoundRect(new SKRect(whole.Left + 2, whole.Top + 3, whole.Right, whole.Bottom + 1), radius, radius, shadow);
        using (var p = Fill(look.Lip)) c.DrawRoundRect(whole, radius, radius, p);
        using (var p = Vertical(face.Top, face.Bottom, look.Top, look.Bottom)) c.DrawRoundRect(face, radius, radius, p);
        if (speckled)
        {
            // Dino-egg speckles, the same on every play button.
            var rng = new Rng(0x9A7E);
            using var clip = new SKPath();
            clip.AddRoundRect(face, radius, radius);
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            for (int i = 0; i < 26; i++)
                Circle(c, rng.Range(face.Left, face.Right), rng.Range(face.Top, face.Bottom), rng.Range(2.5f, 6f), Light(look.Top, 0.45f).WithAlpha(120));
            c.Restore();
        }
        using (var shine = Vertical(face.Top, face.MidY, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)))
            c.DrawRoundRect(new SKRect(face.Left + radius * 0.45f, face.Top + 4, face.Right - radius * 0.45f, face.MidY), radius * 0.5f, radius * 0.5f, shine);
        using (var edge = Stroke(Line, 3.5f)) c.DrawRoundRect(whole, radius, radius, edge);
    }

    /// <summary>White letters over a dark inked edge, with a drop of the lip colour under them so they stand off the face.</summary>
    static void Letters(SKCanvas c, SKPath words, float size, SKColor shade)
    {
        float edge = Math.Clamp(size * 0.2f, 3f, 8f);
        using (var drop = new SKPath(words))
        {
            drop.Transform(SKMatrix.CreateTranslation(0, Math.Max(2f, size * 0.08f)));
            using var p = Stroke(shade, edge);
            p.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(drop, p);
        }
        StrokePath(c, words, Line, edge);
        FillPath(c, words, SKColors.White);
    }

    static void Badge(SKCanvas c, float x, float y, float r, MenuButton button, Look look)
    {
        using (var p = Radial(new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.4f, SKColors.White, Paper, Hex("#F2DFB4"))) c.DrawCircle(x, y, r, p);
        Ring(c, x, y, r, Line, 3);
        switch (button)
        {
            case MenuButton.Get: Pictures.Book(c, x, y + 1, r * 0.62f, look.Picture); break;
            case MenuButton.Buy: Pictures.Bag(c, x, y + 1, r * 0.62f, look.Picture); break;
            case MenuButton.How: Pictures.Question(c, x, y, r * 0.66f, look.Picture); break;
            default: Pictures.Phone(c, x, y, r * 0.62f, look.Picture); break;
        }
    }

    static void PlayBadge(SKCanvas c, float x, float y, float r)
    {
        using (var p = Radial(new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.4f, Hex("#9BEA6E"), Hex("#45B53C"), Hex("#2B7D27"))) c.DrawCircle(x, y, r, p);
        using (var shine = Vertical(y - r, y, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0)))
            c.DrawOval(new SKRect(x - r * 0.62f, y - r * 0.88f, x + r * 0.62f, y - r * 0.12f), shine);
        Ring(c, x, y, r, Line, 4);
        // A rounded triangle, nudged right so it looks centred.
        using var tri = Geo.Polygon(new(x - r * 0.32f, y - r * 0.52f), new(x + r * 0.58f, y), new(x - r * 0.32f, y + r * 0.52f));
        Shape(c, tri, SKColors.White, Line, 3.5f);
    }
}
