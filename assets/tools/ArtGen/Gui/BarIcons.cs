/*
 * Describes the round buttons, joystick parts, viewer frame and bar strip as GuiSprite records,
 * each holding a size, a 9-slice border and a paint action. Nothing is painted while Sprites runs:
 * GuiSheet calls each action later, once per resolution, on a canvas already moved, scaled and
 * clipped to the sprite. Paint actions therefore work in the sprite's own pixels from (0, 0) and
 * must give the same picture on each call. Round builds the disc buttons around a picture passed
 * in as a delegate, while the joystick base, viewer frame and bar strip have paint methods of
 * their own.
 */
using SkiaSharp;
using Terralume.ArtGen.Pages;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Gui;

/// <summary>
/// The round buttons of the settings bar and the dinosaur controls, the joystick, and the snapshot viewer's window:
/// the same inked, lipped style as the menu buttons, with a white pictogram on a coloured disc.
/// </summary>
static class BarIcons
{
    const int Icon = 88, ToggleSize = 96;
    static readonly SKColor Line = MenuButtons.Line;
    static readonly SKColor Paper = Hex("#FFF6DF");

    /// <summary>
    /// Top and Bottom are the colours of the face's radial gradient, and Lip fills the silhouette
    /// that shows below the face.
    /// </summary>
    sealed record Disc(SKColor Top, SKColor Bottom, SKColor Lip);

    static readonly Disc Teal = new(Hex("#5FE0CF"), Hex("#1E9A8C"), Hex("#11645B"));
    static readonly Disc Grey = new(Hex("#E2DED4"), Hex("#A9A59C"), Hex("#77736B"));
    static readonly Disc Sky = new(Hex("#8FDBFF"), Hex("#2F93DC"), Hex("#1B5A96"));
    static readonly Disc Leaf = new(Hex("#A5EC74"), Hex("#46AE3B"), Hex("#2A6E26"));
    static readonly Disc Red = new(Hex("#FF8A7A"), Hex("#E0402F"), Hex("#9E2418"));
    static readonly Disc Amber = new(Hex("#FFD36B"), Hex("#F39A1E"), Hex("#A8600F"));

    /// <summary>
    /// The names become keys in the same menu atlas as those from MenuButtons, so they must be
    /// unique across both lists. Order matters only between sprites of equal height, which are
    /// packed in the order they come.
    /// </summary>
    public static IEnumerable<GuiSprite> Sprites()
    {
        yield return Round("home", Icon, Teal, (c, x, y, s) => Pictures.House(c, x, y, s, Teal.Lip));
        yield return Round("reset", Icon, Teal, Pictures.Reset);
        yield return Round("snapshot", Icon, Teal, (c, x, y, s) => Pictures.Camera(c, x, y, s, Hex("#3C7BD9")));
        yield return Round("save", Icon, Teal, Pictures.Save);
        yield return Round("email", Icon, Teal, (c, x, y, s) => Pictures.Envelope(c, x, y, s, Teal.Bottom));

        // Each entry yields two sprites, such as crateOn and crateOff, from one picture, so both
        // states keep the same shape and size.
        foreach (var (name, on, picture) in new (string, Disc, Action<SKCanvas, float, float, float>)[]
        {
            ("crate", Amber, Pictures.Crate),
            ("fly", Sky, (c, x, y, s) => Pictures.Wings(c, x, y, s, Hex("#D4885A"))),
        })
        {
            yield return Round(name + "On", ToggleSize, on, picture, badge: Leaf);
            // Off: the same picture faded to grey, so the two states differ by colour as well as by the tick.
            yield return Round(name + "Off", ToggleSize, Grey, (c, x, y, s) => Faded(c, () => picture(c, x, y, s)));
        }
        yield return Round("bite", ToggleSize, Red, (c, x, y, s) => Pictures.Jaws(c, x, y, s * 0.95f, Hex("#7ACB52")));
        yield return Round("roar", ToggleSize, Amber, (c, x, y, s) => Pictures.Roar(c, x + 0.1f * s, y, s, Hex("#7ACB52")));

        yield return new GuiSprite("joystickBase", 200, 200, 0, JoystickBase);
        yield return Round("joystickKnob", 96, Amber, (c, x, y, s) =>
            Decor.Footprint(c, new SKPoint(x, y + 0.3f * s), new SKPoint(0, -1), Dark(Amber.Bottom, 0.2f), Line, 0.72f * s));

        // A border of 40 on each side leaves the middle 40 of 120 px to stretch.
        yield return new GuiSprite("viewerFrame", 120, 120, 40, ViewerFrame);
        yield return Round("viewerClose", 64, Red, Pictures.Cross);
        // The border of 50 leaves 12 px of the width and 4 px of the height to stretch.
        yield return new GuiSprite("barBack", 112, 104, 50, BarBack);
    }

    /// <summary>A disc on a darker lip, inked round both; the picture sits on the face, about 0.55 of the radius each way.</summary>
    static GuiSprite Round(string name, int size, Disc disc, Action<SKCanvas, float, float, float> picture, Disc? badge = null) =>
        new(name, size, size, 0, c =>
        {
            // The centre sits a little above the middle to make room for the lip and shadow. At
            // size 88, r is 37.84, y is 40.92 and lip is 3.78, so the shadow ends at about 84.5
            // and stays inside the sprite.
            float r = size * 0.43f, x = size / 2f, y = size / 2f - size * 0.035f, lip = r * 0.1f;
            using var outline = new SKPath();
            outline.AddCircle(x, y, r);
            outline.AddCircle(x, y + lip, r);
            // Merging the two circles leaves one outer contour, so the ink line drawn later does
            // not cross the face where they overlap. If Simplify gives null, a copy of the
            // unmerged circles is used instead.
            using var whole = outline.Simplify() ?? new SKPath(outline);
            using (var shadow = Fill(Line.WithAlpha(60))) c.DrawCircle(x + 1.5f, y + lip + 2, r, shadow);
            FillPath(c, whole, disc.Lip);
            using (var p = Radial(new SKPoint(x - r * 0.3f, y - r * 0.4f), r * 1.5f, disc.Top, disc.Bottom)) c.DrawCircle(x, y, r, p);
            using (var shine = Vertical(y - r, y, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0)))
                c.DrawOval(new SKRect(x - r * 0.66f, y - r * 0.9f, x + r * 0.66f, y - r * 0.1f), shine);
            StrokePath(c, whole, Line, 3.5f);
            // At size 96 the radius is 41.28, so the picture gets a half-size of about 23.1.
            picture(c, x, y, r * 0.56f);
            // The badge comes last so that it covers the picture and the ink line. Its centre lies
            // about 0.96 of the radius from the disc's centre, almost on the rim at the lower
            // right.
            if (badge is not null)
            {
                float bx = x + r * 0.7f, by = y + r * 0.66f, br = r * 0.32f;
                using (var p = Radial(new SKPoint(bx - br * 0.3f, by - br * 0.3f), br * 1.4f, badge.Top, badge.Bottom)) c.DrawCircle(bx, by, br, p);
                Ring(c, bx, by, br, Line, 2.5f);
                Pictures.Tick(c, bx, by + br * 0.05f, br * 0.6f);
            }
        });

    /// <summary>
    /// Red, green and blue all get 0.18 R + 0.5 G + 0.08 B + 0.16, so black becomes 0.16 and white
    /// 0.92. Alpha passes through unchanged, which keeps the empty area around the picture clear
    /// and the grey disc visible.
    /// </summary>
    static void Faded(SKCanvas c, Action paint)
    {
        // Luminance to grey, lifted towards white: a picture that is plainly switched off.
        using var grey = SKColorFilter.CreateColorMatrix(
        [
            0.18f, 0.5f, 0.08f, 0, 0.16f,
            0.18f, 0.5f, 0.08f, 0, 0.16f,
            0.18f, 0.5f, 0.08f, 0, 0.16f,
            0, 0, 0, 1, 0,
        ]);
        // The filter belongs to the layer and acts when Restore merges it, so the picture is
        // painted with its usual colours and needs no grey version.
        using var layer = new SKPaint { ColorFilter = grey };
        c.SaveLayer(layer);
        paint();
        c.Restore();
    }

    static void JoystickBase(SKCanvas c)
    {
        const float x = 100, y = 100, r = 92;
        using (var p = Radial(new SKPoint(x, y), r, Hex("#1E3B2F").WithAlpha(60), Hex("#1E3B2F").WithAlpha(140))) c.DrawCircle(x, y, r, p);
        Ring(c, x, y, r - 6, SKColors.White.WithAlpha(110), 2.5f);
        // This ring is slightly larger than the knob's disc, whose radius is 96 * 0.43 = 41.28.
        Ring(c, x, y, 46, SKColors.White.WithAlpha(70), 3);
        Ring(c, x, y, r, Line.WithAlpha(200), 4);
        for (int i = 0; i < 4; i++)
        {
            // Starts at the top and goes clockwise, since y grows downwards: i = 0 gives -90
            // degrees and the point (100, 30), i = 1 gives 0 degrees and (170, 100). The chevron
            // gets the same angle in degrees, so it turns with its position.
            var a = i * MathF.PI / 2 - MathF.PI / 2;
            Pictures.Chevron(c, x + MathF.Cos(a) * 70, y + MathF.Sin(a) * 70, 14, i * 90 - 90, SKColors.White.WithAlpha(230));
        }
    }

    /// <summary>9-sliced: corners and edges inside 40 px, straight edges between, so it stretches around any picture.</summary>
    static void ViewerFrame(SKCanvas c)
    {
        var wood = Hex("#C98B4F");
        var outer = new SKRect(3, 3, 117, 117);
        using (var shadow = Fill(Line.WithAlpha(60))) c.DrawRoundRect(new SKRect(4.5f, 5, 118, 119), 28, 28, shadow);
        using (var p = Fill(wood)) c.DrawRoundRect(outer, 28, 28, p);
        // Inset 6 px further than the outer edge with a radius 6 smaller, so the light line runs
        // parallel to it round the corners.
        using (var p = Stroke(Light(wood, 0.35f), 3)) c.DrawRoundRect(new SKRect(9, 9, 111, 111), 22, 22, p);
        var paper = new SKRect(18, 18, 102, 102);
        using (var p = Fill(Paper)) c.DrawRoundRect(paper, 12, 12, p);
        using (var p = Stroke(Line, 2.5f)) c.DrawRoundRect(paper, 12, 12, p);
        using (var p = Stroke(Line, 3.5f)) c.DrawRoundRect(outer, 28, 28, p);
        // A fern leaf on each corner, turned to follow it.
        foreach (var (lx, ly, turn) in new[] { (13f, 13f, -45f), (107f, 13f, 45f), (107f, 107f, 135f), (13f, 107f, -135f) })
        {
            // The leaves stay well inside the 40 px corners, so stretching the frame does not
            // distort them.
            using var leaf = Geo.Ellipse(lx, ly, 5, 10, turn);
            Shape(c, leaf, Hex("#5BBE4A"), Line, 2);
        }
    }

    /// <summary>The strip behind the settings bar's buttons; 9-sliced, so its ends stay round at any length.</summary>
    static void BarBack(SKCanvas c)
    {
        // The inset 3 plus the radius 47 equals the border of 50, so the curves end exactly where
        // stretching begins. The inner line keeps to this too, with 10 + 40; change radius, inset
        // and border together.
        var body = new SKRect(3, 3, 109, 101);
        using (var shadow = Fill(Line.WithAlpha(50))) c.DrawRoundRect(new SKRect(4.5f, 5, 110, 103), 47, 47, shadow);
        using (var p = Fill(Paper.WithAlpha(235))) c.DrawRoundRect(body, 47, 47, p);
        using (var p = Stroke(Hex("#E2C58F"), 3)) c.DrawRoundRect(new SKRect(10, 10, 102, 94), 40, 40, p);
        using (var p = Stroke(Line, 3.5f)) c.DrawRoundRect(body, 47, 47, p);
    }
}
