/*
 * Draws the button pictograms straight onto the caller's canvas, with offsets given as fractions
 * of s from (x, y) and y growing downwards. The methods stand alone, except that Roar calls Jaws;
 * they share just the outline colour and Edge, and keep nothing between calls. Shapes are built as
 * Skia paths and handed to the Ink helpers to be filled and stroked. Later strokes cover earlier
 * ones, so the order of calls inside a method is its layering. Phone and Chevron also turn the
 * canvas, and restore it before returning.
 */
using SkiaSharp;
using Terralume.ArtGen.Pages;
using static Terralume.ArtGen.Pages.Ink;

namespace Terralume.ArtGen.Gui;

/// <summary>
/// The pictograms on the buttons, each centred on (x, y) and about 2s across, filled and inked like the book's
/// drawings. Lines grow with s, so one drawing serves a small badge and a big round button.
/// </summary>
static class Pictures
{
    static readonly SKColor Line = MenuButtons.Line;

    /// <summary>
    /// A tenth of s, but not below 2: s = 50 gives 5, while s = 12 gives 2 instead of 1.2. Below s
    /// = 20 the outline therefore stops shrinking with the drawing and looks heavier against it.
    /// </summary>
    static float Edge(float s) => Math.Max(2f, s * 0.1f);

    /// <summary>
    /// An open book: the cover first, then two mirrored pages over it. The pages reach s to either
    /// side and the cover 1.12s, which leaves a rim of cover showing.
    /// </summary>
    public static void Book(SKCanvas c, float x, float y, float s, SKColor cover)
    {
        using var back = Geo.Polygon(new(x - 1.12f * s, y - 0.55f * s), new(x - 1.12f * s, y + 0.72f * s), new(x, y + 0.9f * s),
            new(x + 1.12f * s, y + 0.72f * s), new(x + 1.12f * s, y - 0.55f * s), new(x, y - 0.38f * s));
        Shape(c, back, cover, Line, Edge(s));
        foreach (var side in new[] { -1f, 1f })
        {
            using var page = new SKPath();
            page.MoveTo(x, y - 0.52f * s);
            page.CubicTo(x + side * 0.35f * s, y - 0.78f * s, x + side * 0.7f * s, y - 0.76f * s, x + side * s, y - 0.64f * s);
            page.LineTo(x + side * s, y + 0.55f * s);
            page.CubicTo(x + side * 0.7f * s, y + 0.44f * s, x + side * 0.35f * s, y + 0.48f * s, x, y + 0.72f * s);
            page.Close();
            Shape(c, page, SKColors.White, Line, Edge(s) * 0.8f);
            for (int i = 0; i < 3; i++)
            {
                float ly = y - 0.28f * s + i * 0.28f * s;
                Ink.Line(c, new(x + side * 0.2f * s, ly), new(x + side * 0.78f * s, ly - 0.06f * s), Light(cover, 0.35f), Edge(s) * 0.6f);
            }
        }
    }

    public static void Bag(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var handle = new SKPath();
        handle.MoveTo(x - 0.42f * s, y - 0.3f * s);
        handle.CubicTo(x - 0.42f * s, y - 1.15f * s, x + 0.42f * s, y - 1.15f * s, x + 0.42f * s, y - 0.3f * s);
        // An open path has no outline of its own, so a wide dark stroke goes under a narrower
        // coloured one; (2.4 - 1.1) / 2 leaves 0.65 of an edge dark on either side.
        StrokePath(c, handle, Line, Edge(s) * 2.4f);
        StrokePath(c, handle, Light(colour, 0.2f), Edge(s) * 1.1f);
        using var bag = Geo.Polygon(new(x - 0.82f * s, y - 0.42f * s), new(x + 0.82f * s, y - 0.42f * s), new(x + 0.98f * s, y + 0.9f * s), new(x - 0.98f * s, y + 0.9f * s));
        Shape(c, bag, colour, Line, Edge(s));
        Decor.Star(c, new SKPoint(x, y + 0.28f * s), 0.42f * s, 0.19f * s, Hex("#FFE45C"), Line);
    }

    public static void Question(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var font = new SKFont(Decor.Text, 2.3f * s) { Subpixel = true, Hinting = SKFontHinting.None };
        using var mark = font.GetTextPath("?", new SKPoint(0, 0));
        // The glyph is laid out at the origin and then moved by the middle of its ink, because its
        // baseline and side bearings would leave it off centre.
        var b = mark.TightBounds;
        mark.Transform(SKMatrix.CreateTranslation(x - b.MidX, y - b.MidY));
        // The stroke straddles the outline; the fill comes second and covers the inner half,
        // leaving one Edge(s) of dark outside.
        StrokePath(c, mark, Line, Edge(s) * 2f);
        FillPath(c, mark, colour);
    }

    public static void Phone(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        // The phone is drawn upright on a canvas turned 12 degrees anticlockwise about (x, y), so
        // its parts tilt together. Restore must match this Save, or whatever the caller draws next
        // would be tilted too.
        c.Save();
        c.RotateDegrees(-12, x, y);
        var body = new SKRect(x - 0.62f * s, y - 1.02f * s, x + 0.62f * s, y + 1.02f * s);
        using (var p = Fill(colour)) c.DrawRoundRect(body, 0.24f * s, 0.24f * s, p);
        using (var p = Stroke(Line, Edge(s))) c.DrawRoundRect(body, 0.24f * s, 0.24f * s, p);
        var screen = new SKRect(x - 0.45f * s, y - 0.8f * s, x + 0.45f * s, y + 0.6f * s);
        using (var p = Vertical(screen.Top, screen.Bottom, Hex("#BDEBFF"), Hex("#E9FFF0"))) c.DrawRoundRect(screen, 0.08f * s, 0.08f * s, p);
        Decor.Footprint(c, new SKPoint(x, y - 0.02f * s), new SKPoint(0, -1), Hex("#45B53C"), Line, 0.32f * s);
        Circle(c, x, y + 0.8f * s, 0.09f * s, SKColors.White);
        c.Restore();
    }

    public static void House(SKCanvas c, float x, float y, float s, SKColor door)
    {
        using var roof = Geo.Polygon(new(x - 1.02f * s, y - 0.08f * s), new(x, y - 0.98f * s), new(x + 1.02f * s, y - 0.08f * s));
        using var walls = new SKPath();
        walls.AddRect(new SKRect(x - 0.7f * s, y - 0.25f * s, x + 0.7f * s, y + 0.85f * s));
        using var chimney = new SKPath();
        chimney.AddRect(new SKRect(x + 0.42f * s, y - 0.85f * s, x + 0.7f * s, y - 0.3f * s));
        // The union gives one outline without seams where the parts meet, which needs them to
        // overlap. The chimney's foot at y - 0.3s lies under the roof slope, which runs from about
        // y - 0.61s to y - 0.36s across its width.
        using var house = Geo.Union(roof, walls, chimney);
        Shape(c, house, SKColors.White, Line, Edge(s));
        var d = new SKRect(x - 0.22f * s, y + 0.22f * s, x + 0.22f * s, y + 0.85f * s);
        using (var p = Fill(door)) c.DrawRoundRect(d, 0.12f * s, 0.12f * s, p);
        using (var p = Stroke(Line, Edge(s) * 0.8f)) c.DrawRoundRect(d, 0.12f * s, 0.12f * s, p);
    }

    /// <summary>A ring turning clockwise back to its start: do it again.</summary>
    public static void Reset(SKCanvas c, float x, float y, float s)
    {
        // Skia measures arcs in degrees clockwise from the right. Starting at 20 and sweeping 285
        // ends at 305, the upper right, about (x + 0.39s, y - 0.56s), and leaves a 75 degree gap
        // for the arrowhead.
        float r = 0.68f * s, band = 0.3f * s, start = 20, sweep = 285;
        var ring = new SKRect(x - r, y - r, x + r, y + r);
        var end = (start + sweep) * MathF.PI / 180;
        var at = new SKPoint(x + MathF.Cos(end) * r, y + MathF.Sin(end) * r);
        // The direction of travel at the arc's end, a quarter turn on from outward: about (0.82,
        // 0.57) at 305 degrees, so the head points right and down.
        var along = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
        var outward = new SKPoint(MathF.Cos(end), MathF.Sin(end));
        using var head = Geo.Polygon(at + Geo.Scale(along, 0.5f * s), at + Geo.Scale(outward, 0.42f * s) - Geo.Scale(along, 0.08f * s),
            at - Geo.Scale(outward, 0.42f * s) - Geo.Scale(along, 0.08f * s));
        // Both dark passes come before both white ones. Finishing the ring first would let the
        // head's dark outline cut across the band where they join.
        using (var p = Stroke(Line, band + 2 * Edge(s))) c.DrawArc(ring, start, sweep, false, p);
        StrokePath(c, head, Line, 2 * Edge(s));
        using (var p = Stroke(SKColors.White, band)) c.DrawArc(ring, start, sweep, false, p);
        FillPath(c, head, SKColors.White);
    }

    public static void Camera(SKCanvas c, float x, float y, float s, SKColor lens)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(x - 1.02f * s, y - 0.52f * s, x + 1.02f * s, y + 0.8f * s), 0.22f * s, 0.22f * s);
        using var top = Geo.Polygon(new(x - 0.48f * s, y - 0.45f * s), new(x - 0.3f * s, y - 0.82f * s), new(x + 0.3f * s, y - 0.82f * s), new(x + 0.48f * s, y - 0.45f * s));
        using var camera = Geo.Union(body, top);
        Shape(c, camera, SKColors.White, Line, Edge(s));
        Circle(c, x, y + 0.14f * s, 0.5f * s, Line);
        // The dark disc beneath has radius 0.5s and this one 0.4s, leaving a 0.1s rim. The
        // gradient is centred up and to the left, near the glint.
        using (var p = Radial(new SKPoint(x - 0.15f * s, y), 0.5f * s, Light(lens, 0.5f), lens, Dark(lens, 0.35f))) c.DrawCircle(x, y + 0.14f * s, 0.4f * s, p);
        Circle(c, x - 0.14f * s, y, 0.11f * s, SKColors.White.WithAlpha(220));
        Circle(c, x + 0.72f * s, y - 0.28f * s, 0.1f * s, Hex("#FFD23F"));
        Ring(c, x + 0.72f * s, y - 0.28f * s, 0.1f * s, Line, Edge(s) * 0.5f);
    }

    /// <summary>An arrow down into a tray: keep the picture.</summary>
    public static void Save(SKCanvas c, float x, float y, float s)
    {
        using var shaft = new SKPath();
        shaft.AddRect(new SKRect(x - 0.2f * s, y - 0.98f * s, x + 0.2f * s, y - 0.05f * s));
        using var tip = Geo.Polygon(new(x - 0.6f * s, y - 0.12f * s), new(x + 0.6f * s, y - 0.12f * s), new(x, y + 0.5f * s));
        using var arrow = Geo.Union(shaft, tip);
        using var tray = new SKPath();
        tray.MoveTo(x - 0.95f * s, y + 0.18f * s);
        tray.LineTo(x - 0.95f * s, y + 0.86f * s);
        tray.LineTo(x + 0.95f * s, y + 0.86f * s);
        tray.LineTo(x + 0.95f * s, y + 0.18f * s);
        StrokePath(c, tray, Line, 0.28f * s + 2 * Edge(s));
        StrokePath(c, tray, SKColors.White, 0.28f * s);
        Shape(c, arrow, SKColors.White, Line, Edge(s));
    }

    public static void Envelope(SKCanvas c, float x, float y, float s, SKColor flap)
    {
        var r = new SKRect(x - 1.02f * s, y - 0.68f * s, x + 1.02f * s, y + 0.68f * s);
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(r, 0.14f * s, 0.14f * s, p);
        using var fold = new SKPath();
        fold.MoveTo(r.Left + 0.08f * s, r.Top + 0.08f * s);
        fold.LineTo(x, y + 0.16f * s);
        fold.LineTo(r.Right - 0.08f * s, r.Top + 0.08f * s);
        // A closed copy is filled while fold itself stays open, so its stroke draws the two
        // slanting creases and no line along the top.
        using var flapShape = new SKPath(fold);
        flapShape.Close();
        FillPath(c, flapShape, Light(flap, 0.55f));
        StrokePath(c, fold, Line, Edge(s) * 0.9f);
        using (var p = Stroke(Line, Edge(s))) c.DrawRoundRect(r, 0.14f * s, 0.14f * s, p);
        // A little heart seal: a letter from a friend.
        using var heart = Geo.Smooth(true, x, y + 0.02f * s, x - 0.2f * s, y - 0.16f * s, x - 0.1f * s, y - 0.32f * s, x, y - 0.2f * s, x + 0.1f * s, y - 0.32f * s, x + 0.2f * s, y - 0.16f * s);
        Shape(c, heart, Hex("#FF5D5D"), Line, Edge(s) * 0.6f);
    }

    public static void Crate(SKCanvas c, float x, float y, float s)
    {
        var wood = Hex("#D49A5A");
        var r = new SKRect(x - 0.86f * s, y - 0.86f * s, x + 0.86f * s, y + 0.86f * s);
        using (var p = Vertical(r.Top, r.Bottom, Light(wood, 0.15f), Dark(wood, 0.12f))) c.DrawRoundRect(r, 0.1f * s, 0.1f * s, p);
        var inner = new SKRect(r.Left + 0.24f * s, r.Top + 0.24f * s, r.Right - 0.24f * s, r.Bottom - 0.24f * s);
        using (var p = Fill(Dark(wood, 0.2f))) c.DrawRect(inner, p);
        for (int i = 1; i < 3; i++)
            Ink.Line(c, new(inner.Left, inner.Top + inner.Height * i / 3), new(inner.Right, inner.Top + inner.Height * i / 3), Dark(wood, 0.45f), Edge(s) * 0.5f);
        using var brace = Geo.Polygon(new(inner.Left, inner.Bottom - 0.2f * s), new(inner.Right - 0.2f * s, inner.Top), new(inner.Right, inner.Top),
            new(inner.Right, inner.Top + 0.2f * s), new(inner.Left + 0.2f * s, inner.Bottom), new(inner.Left, inner.Bottom));
        Shape(c, brace, Light(wood, 0.1f), Line, Edge(s) * 0.7f);
        using (var p = Stroke(Line, Edge(s) * 0.8f)) c.DrawRect(inner, p);
        using (var p = Stroke(Line, Edge(s))) c.DrawRoundRect(r, 0.1f * s, 0.1f * s, p);
        // The sign of (x - nx) is 1 at the left corners and -1 at the right, and likewise for y,
        // so the nails move towards the centre. 0.12s puts them halfway across the 0.24s frame.
        foreach (var (nx, ny) in new[] { (r.Left, r.Top), (r.Right, r.Top), (r.Left, r.Bottom), (r.Right, r.Bottom) })
            Circle(c, nx + Math.Sign(x - nx) * 0.12f * s, ny + Math.Sign(y - ny) * 0.12f * s, 0.05f * s, Line);
    }

    /// <summary>A flying reptile seen from below, wings spread.</summary>
    public static void Wings(SKCanvas c, float x, float y, float s, SKColor membrane)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var wing = new SKPath();
            wing.MoveTo(x + side * 0.1f * s, y - 0.2f * s);
            wing.CubicTo(x + side * 0.45f * s, y - 0.62f * s, x + side * 0.85f * s, y - 0.62f * s, x + side * 1.12f * s, y - 0.42f * s);
            wing.QuadTo(x + side * 0.86f * s, y - 0.12f * s, x + side * 0.76f * s, y + 0.16f * s);
            wing.QuadTo(x + side * 0.52f * s, y - 0.02f * s, x + side * 0.4f * s, y + 0.3f * s);
            wing.QuadTo(x + side * 0.24f * s, y + 0.12f * s, x + side * 0.1f * s, y + 0.26f * s);
            wing.Close();
            Shape(c, wing, membrane, Line, Edge(s));
            Ink.Line(c, new(x + side * 0.2f * s, y - 0.22f * s), new(x + side * 0.95f * s, y - 0.4f * s), Dark(membrane, 0.3f), Edge(s) * 0.6f);
        }
        // The body is drawn after the wings to cover their roots, which start 0.1s from the
        // middle; the head hides the crest's base in the same way.
        using var body = Geo.Ellipse(x, y + 0.1f * s, 0.17f * s, 0.5f * s);
        Shape(c, body, Hex("#C9B79A"), Line, Edge(s));
        using var crest = Geo.Polygon(new(x - 0.12f * s, y - 0.42f * s), new(x + 0.12f * s, y - 0.42f * s), new(x + 0.04f * s, y - 0.95f * s));
        Shape(c, crest, Hex("#E8452C"), Line, Edge(s) * 0.8f);
        using var head = Geo.Ellipse(x, y - 0.42f * s, 0.17f * s, 0.15f * s);
        Shape(c, head, Hex("#C9B79A"), Line, Edge(s));
    }

    /// <summary>Open jaws with a row of teeth top and bottom; <paramref name="gape"/> spreads them.</summary>
    public static void Jaws(SKCanvas c, float x, float y, float s, SKColor skin, float gape = 1f)
    {
        // Half the opening, measured from y to either gum. At gape 1 it is 0.16s and the teeth,
        // 0.26s long from the gum, pass each other by 0.2s; at 2.2 it is 0.352s and the tips stand
        // about 0.18s apart.
        float open = 0.16f * s * gape;
        foreach (var up in new[] { true, false })
        {
            // dir is -1 for the upper jaw and 1 for the lower. Offsets times dir go away from the
            // mouth, and minus dir goes into it, so one set of numbers draws both.
            float dir = up ? -1 : 1, baseY = y + dir * open;
            for (int i = 0; i < 5; i++)
            {
                float tx = x - 0.62f * s + i * 0.3f * s;
                using var tooth = Geo.Polygon(new(tx - 0.11f * s, baseY + dir * 0.04f * s), new(tx + 0.11f * s, baseY + dir * 0.04f * s), new(tx, baseY - dir * 0.26f * s));
                Shape(c, tooth, SKColors.White, Line, Edge(s) * 0.6f);
            }
            using var jaw = new SKPath();
            jaw.MoveTo(x - 0.95f * s, baseY);
            jaw.LineTo(x - 0.95f * s, baseY + dir * 0.42f * s);
            jaw.QuadTo(x - 0.9f * s, baseY + dir * 0.78f * s, x - 0.3f * s, baseY + dir * 0.74f * s);
            jaw.LineTo(x + 0.7f * s, baseY + dir * (up ? 0.38f : 0.28f) * s);
            jaw.QuadTo(x + 1.0f * s, baseY + dir * 0.24f * s, x + 0.86f * s, baseY);
            jaw.Close();
            Shape(c, jaw, up ? skin : Dark(skin, 0.08f), Line, Edge(s));
        }
        // The eye and the short mark near the snout hang from y - open, so they ride up with the
        // upper jaw as gape grows.
        Circle(c, x - 0.4f * s, y - open - 0.42f * s, 0.15f * s, SKColors.White);
        Ring(c, x - 0.4f * s, y - open - 0.42f * s, 0.15f * s, Line, Edge(s) * 0.6f);
        Circle(c, x - 0.36f * s, y - open - 0.42f * s, 0.07f * s, Line);
        Ink.Line(c, new(x + 0.5f * s, y - open - 0.3f * s), new(x + 0.62f * s, y - open - 0.34f * s), Line, Edge(s) * 0.7f);
    }

    /// <summary>Jaws thrown wide with the sound rolling out of them.</summary>
    public static void Roar(SKCanvas c, float x, float y, float s, SKColor skin)
    {
        // The jaws shrink to 0.62s and shift left to make room for the sound; their edges are
        // worked out from that smaller size too.
        Jaws(c, x - 0.42f * s, y, 0.62f * s, skin, 2.2f);
        for (int i = 0; i < 3; i++)
        {
            // Radii of 0.42s, 0.66s and 0.9s about x + 0.05s; -38 with a sweep of 76 keeps the
            // arcs level and facing right, the outermost reaching x + 0.95s.
            float r = (0.42f + i * 0.24f) * s;
            var arc = new SKRect(x + 0.05f * s - r, y - r, x + 0.05f * s + r, y + r);
            using (var p = Stroke(Line, Edge(s) * 2.6f)) c.DrawArc(arc, -38, 76, false, p);
            using (var p = Stroke(SKColors.White, Edge(s) * 1.1f)) c.DrawArc(arc, -38, 76, false, p);
        }
    }

    public static void Cross(SKCanvas c, float x, float y, float s)
    {
        // The colours are the outer loop, so both dark bars are down before either white one; bar
        // by bar, the second bar's edge would cut across the first at the crossing.
        foreach (var (colour, width) in new[] { (Line, 0.34f * s + 2 * Edge(s)), (SKColors.White, 0.34f * s) })
        {
            Ink.Line(c, new(x - 0.55f * s, y - 0.55f * s), new(x + 0.55f * s, y + 0.55f * s), colour, width);
            Ink.Line(c, new(x + 0.55f * s, y - 0.55f * s), new(x - 0.55f * s, y + 0.55f * s), colour, width);
        }
    }

    public static void Tick(SKCanvas c, float x, float y, float s)
    {
        using var tick = new SKPath();
        tick.MoveTo(x - 0.5f * s, y);
        tick.LineTo(x - 0.12f * s, y + 0.38f * s);
        tick.LineTo(x + 0.55f * s, y - 0.4f * s);
        StrokePath(c, tick, Line, 0.3f * s + 2 * Edge(s));
        StrokePath(c, tick, SKColors.White, 0.3f * s);
    }

    /// <summary>An arrowhead pointing along <paramref name="degrees"/> (0: right).</summary>
    public static void Chevron(SKCanvas c, float x, float y, float s, float degrees, SKColor colour)
    {
        c.Save();
        c.RotateDegrees(degrees, x, y);
        // Drawn pointing right; the turned canvas does the rest. y grows downwards, so 90 points
        // down and 180 left.
        using var v = new SKPath();
        v.MoveTo(x - 0.3f * s, y - 0.6f * s);
        v.LineTo(x + 0.3f * s, y);
        v.LineTo(x - 0.3f * s, y + 0.6f * s);
        // The edge takes the alpha of colour, so a half-transparent chevron fades as a whole
        // instead of keeping a solid rim.
        StrokePath(c, v, Line.WithAlpha(colour.Alpha), 0.28f * s + 2 * Edge(s));
        StrokePath(c, v, colour, 0.28f * s);
        c.Restore();
    }
}
