/*
 * Paints the printed surround of a page: a patterned border, a lettered title, a ribbon, a card of
 * facts and a page-number badge. The public methods draw straight onto the canvas they are given,
 * so the caller's order decides what covers what. Frame clips to the band and hands it to Pattern,
 * which sets its motifs at the points AlongBand yields. Facts uses Layout, and through it Wrap, to
 * settle a type size before painting, then gives each row an Icon. The typefaces are shared static
 * state, while colours and randomness come in as arguments.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>
/// Pattern has one case per member and no default, so a member added here without a case there
/// gives a band with no motifs.
/// </summary>
enum FrameStyle { Scallops, Waves, Zigzag, Vine, Dots, Stones, Footprints, Teeth, Feathers, Stars }

/// <summary>Colours of a page's frame, title and fact card.</summary>
sealed record Palette(SKColor Band, SKColor Accent, SKColor Accent2, SKColor Line, SKColor Card, SKColor Text, SKColor[] Letters);

/// <summary>The printed parts around the picture: the frame, the name, the facts and the page number.</summary>
static class Decor
{
    /// <summary>
    /// Inner, the centre line in AlongBand, the corner medallions and PageNumber follow this value.
    /// The motif sizes in Pattern are fixed numbers that do not scale with it; at 62 they have 31
    /// units on either side of the middle.
    /// </summary>
    public const float Band = 62;

    /// <summary>
    /// The typefaces live as long as the class. Methods dispose the SKFont objects they build on
    /// them, but must leave the typefaces alone because the next call uses them again.
    /// </summary>
    public static SKTypeface Bold { get; } = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
    public static SKTypeface Text { get; } = SKTypeface.FromFamilyName("Noto Sans", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
    public static SKTypeface TextRegular { get; } = SKTypeface.FromFamilyName("Noto Sans", SKFontStyleWeight.Medium, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);

    /// <summary>
    /// Both sides must exceed 124 units or the rectangle turns inside out. A 1000 by 1400 page
    /// gives 62, 62, 938, 1338.
    /// </summary>
    public static SKRect Inner(float w, float h) => new(Band, Band, w - Band, h - Band);

    /// <summary>
    /// The caller owns the returned path and disposes it. Its corner radius of 34 is repeated for
    /// the hole and the edge in Frame, so the three must change together to keep meeting.
    /// </summary>
    public static SKPath InnerPath(float w, float h)
    {
        var p = new SKPath();
        p.AddRoundRect(Inner(w, h), 34, 34);
        return p;
    }

    /// <summary>The frame band and its pattern; drawn last, over the picture's edges.</summary>
    public static void Frame(SKCanvas c, Rng rng, float w, float h, FrameStyle style, Palette pal)
    {
        // Even-odd filling turns the rounded rectangle into a hole, so the fill and the clip touch
        // only the band. With the default winding rule both contours, running the same way, would
        // fill the whole page.
        using var outer = new SKPath { FillType = SKPathFillType.EvenOdd };
        outer.AddRect(new SKRect(0, 0, w, h));
        outer.AddRoundRect(Inner(w, h), 34, 34);
        using (var fill = Ink.Vertical(0, h, Ink.Light(pal.Band, 0.1f), Ink.Dark(pal.Band, 0.1f))) c.DrawPath(outer, fill);
        // The clip confines speckles and motifs to the band. It has to be lifted before the edge
        // is stroked, because half of that stroke lies on the picture's side.
        c.Save();
        c.ClipPath(outer, SKClipOperation.Intersect, true);
        // Points are spread over the whole page and those inside the picture are clipped away.
        // Pattern draws from the same rng afterwards, so a different count here also changes its
        // random shapes and tints.
        for (int i = 0; i < 900; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            Ink.Circle(c, x, y, rng.Range(0.8f, 2f), (rng.Chance(0.5f) ? SKColors.White : SKColors.Black).WithAlpha(40));
        }
        Pattern(c, rng, w, h, style, pal);
        c.Restore();
        using var edge = new SKPath();
        edge.AddRoundRect(Inner(w, h), 34, 34);
        // The lighter 2.5 stroke on top of this one leaves 2.75 units of dark line showing on each
        // side.
        Ink.StrokePath(c, edge, pal.Line, 8);
        Ink.StrokePath(c, edge, Ink.Light(pal.Band, 0.6f), 2.5f);
        var rim = new SKRect(8, 8, w - 8, h - 8);
        using var rimPaint = Ink.Stroke(pal.Line, 4);
        c.DrawRoundRect(rim, 22, 22, rimPaint);
        // The centres lie 35 units in from both sides, so with radius 30 the medallions cover 5 to
        // 65 and hide the motifs where the band turns its corner.
        foreach (var (x, y) in new[] { (Band / 2 + 4, Band / 2 + 4), (w - Band / 2 - 4, Band / 2 + 4), (Band / 2 + 4, h - Band / 2 - 4), (w - Band / 2 - 4, h - Band / 2 - 4) })
        {
            Ink.Circle(c, x, y, 30, pal.Accent);
            Ink.Ring(c, x, y, 30, pal.Line, 4);
            Ink.Circle(c, x, y, 14, pal.Accent2);
            Ink.Ring(c, x, y, 14, pal.Line, 3);
            for (int k = 0; k < 8; k++)
            {
                var p = Geo.Polar(new SKPoint(x, y), 22, k * MathF.Tau / 8);
                Ink.Circle(c, p.X, p.Y, 3, pal.Line);
            }
        }
    }

    // Points every few pixels along the middle of the band, with the direction of travel.
    static IEnumerable<(SKPoint P, SKPoint Dir)> AlongBand(float w, float h, float step)
    {
        float m = Band / 2;
        using var path = new SKPath();
        // The contour runs clockwise, so the normal (-Y, X) that Pattern takes from the direction
        // points into the page: on the top edge (1, 0) gives (0, 1), which is downwards.
        path.AddRoundRect(new SKRect(m, m, w - m, h - m), 20, 20);
        using var measure = new SKPathMeasure(path, true);
        // Rounding the count down and stretching the step spreads the points evenly, with no odd
        // gap where the loop closes. A length of 3718 with step 44 gives 84 points 44.26 apart. A
        // path shorter than the step gives none.
        int n = (int)(measure.Length / step);
        float real = measure.Length / n;
        for (int i = 0; i < n; i++)
        {
            measure.GetPositionAndTangent(i * real, out var p, out var t);
            yield return (p, t);
        }
    }

    /// <summary>
    /// Runs inside the band clip set by Frame. The counter i goes up once per motif in each case,
    /// and its remainders pick colour, side and size.
    /// </summary>
    static void Pattern(SKCanvas c, Rng rng, float w, float h, FrameStyle style, Palette pal)
    {
        int i = 0;
        switch (style)
        {
            case FrameStyle.Scallops:
                foreach (var (p, _) in AlongBand(w, h, 44))
                {
                    var col = i++ % 2 == 0 ? pal.Accent : pal.Accent2;
                    Ink.Circle(c, p.X, p.Y, 17, col);
                    Ink.Ring(c, p.X, p.Y, 17, pal.Line, 3);
                    Ink.Circle(c, p.X - 4, p.Y - 4, 4, SKColors.White.WithAlpha(180));
                }
                break;
            case FrameStyle.Waves:
                foreach (var (p, d) in AlongBand(w, h, 36))
                {
                    var n = new SKPoint(-d.Y, d.X);
                    using var curl = new SKPath();
                    // The curl spans 18 units either way, which matches the step of 36, so
                    // neighbours meet end to end. The control point 22 units outwards lifts the
                    // crest to 7 units outside the middle.
                    curl.MoveTo(p - Geo.Scale(d, 18) + Geo.Scale(n, 8));
                    curl.QuadTo(p + Geo.Scale(n, -22), p + Geo.Scale(d, 18) + Geo.Scale(n, 8));
                    Ink.StrokePath(c, curl, pal.Line, 8);
                    Ink.StrokePath(c, curl, i++ % 2 == 0 ? pal.Accent : pal.Accent2, 4.5f);
                    Ink.Circle(c, p.X + n.X * 12, p.Y + n.Y * 12, 3.5f, SKColors.White);
                }
                break;
            case FrameStyle.Zigzag:
                foreach (var (p, d) in AlongBand(w, h, 30))
                {
                    var n = new SKPoint(-d.Y, d.X);
                    // The sign flips the triangle at each step while the colour changes after two,
                    // so an inward and an outward triangle share a colour: 0 and 1 take Accent, 2
                    // and 3 Accent2.
                    float s = i % 2 == 0 ? 1 : -1;
                    using var tri = Geo.Polygon(p - Geo.Scale(d, 15) - Geo.Scale(n, 18 * s), p + Geo.Scale(d, 15) - Geo.Scale(n, 18 * s), p + Geo.Scale(n, 18 * s));
                    Ink.Shape(c, tri, i++ % 4 < 2 ? pal.Accent : pal.Accent2, pal.Line, 2.5f);
                }
                break;
            case FrameStyle.Vine:
                {
                    using var vine = new SKPath();
                    bool first = true;
                    foreach (var (p, d) in AlongBand(w, h, 18))
                    {
                        var n = new SKPoint(-d.Y, d.X);
                        // The stem swings 9 units to either side and repeats after about nine
                        // points, since 0.7 times 9 is close to a full turn.
                        var q = p + Geo.Scale(n, MathF.Sin(i * 0.7f) * 9);
                        if (first) { vine.MoveTo(q); first = false; } else vine.LineTo(q);
                        if (i % 3 == 0)
                        {
                            // Leaves grow on every third point and swap sides: 0 inwards, 3
                            // outwards, 6 inwards.
                            float side = (i / 3) % 2 == 0 ? 1 : -1;
                            var tip = q + Geo.Scale(n, 20 * side) + Geo.Scale(d, 12);
                            using var leaf = new SKPath();
                            leaf.MoveTo(q);
                            leaf.QuadTo(Geo.Lerp(q, tip, 0.5f) + Geo.Scale(d, 9), tip);
                            leaf.QuadTo(Geo.Lerp(q, tip, 0.5f) - Geo.Scale(d, 9), q);
                            Ink.Shape(c, leaf, Ink.Vary(pal.Accent, rng, 0.15f), pal.Line, 2);
                        }
                        if (i % 11 == 5) { Ink.Circle(c, q.X, q.Y, 7, pal.Accent2); Ink.Ring(c, q.X, q.Y, 7, pal.Line, 2); }
                        i++;
                    }
                    vine.Close();
                    // Stroked after the loop so that the stem covers the roots of the leaves.
                    Ink.StrokePath(c, vine, pal.Line, 4);
                }
                break;
            case FrameStyle.Dots:
                foreach (var (p, d) in AlongBand(w, h, 26))
                {
                    var n = new SKPoint(-d.Y, d.X);
                    // Size follows every third dot and side every second, so the arrangement
                    // repeats after six.
                    float r = i % 3 == 0 ? 10 : 6;
                    var q = p + Geo.Scale(n, i % 2 == 0 ? -12 : 12);
                    Ink.Circle(c, q.X, q.Y, r, i % 3 == 0 ? pal.Accent : pal.Accent2);
                    Ink.Ring(c, q.X, q.Y, r, pal.Line, 2.5f);
                    i++;
                }
                break;
            case FrameStyle.Stones:
                foreach (var (p, _) in AlongBand(w, h, 40))
                {
                    var pts = new SKPoint[7];
                    // The angle shifts by at most 0.2 radians, less than half the 0.9 between
                    // corners, so the corners stay in order and the outline does not cross itself.
                    for (int k = 0; k < 7; k++) pts[k] = Geo.Polar(p, rng.Range(15, 22), k * MathF.Tau / 7 + rng.Range(-0.2f, 0.2f));
                    using var stone = Geo.Polygon(pts);
                    Ink.Shape(c, stone, Ink.Vary(i++ % 2 == 0 ? pal.Accent : pal.Accent2, rng, 0.15f), pal.Line, 2.5f);
                    Ink.Line(c, p + new SKPoint(-6, -4), p + new SKPoint(3, 2), pal.Line.WithAlpha(150), 2);
                }
                break;
            case FrameStyle.Footprints:
                foreach (var (p, d) in AlongBand(w, h, 46))
                {
                    var n = new SKPoint(-d.Y, d.X);
                    var q = p + Geo.Scale(n, i % 2 == 0 ? -10 : 10);
                    Footprint(c, q, d, i++ % 2 == 0 ? pal.Accent : pal.Accent2, pal.Line, 15);
                }
                break;
            case FrameStyle.Teeth:
                foreach (var (p, d) in AlongBand(w, h, 28))
                {
                    var n = new SKPoint(-d.Y, d.X);
                    // The root is 22 units outside the middle of the band and the tip 34 further
                    // in, so teeth point at the picture and end 12 units past the middle.
                    var b = p - Geo.Scale(n, 22);
                    using var tooth = Geo.Polygon(b - Geo.Scale(d, 13), b + Geo.Scale(d, 13), b + Geo.Scale(n, 34) + Geo.Scale(d, 3));
                    Ink.Shape(c, tooth, i++ % 5 == 0 ? pal.Accent2 : pal.Accent, pal.Line, 2.5f);
                }
                break;
            case FrameStyle.Feathers:
                foreach (var (p, d) in AlongBand(w, h, 30))
                {
                    // The ellipse takes degrees and Geo.Polar radians, hence the conversions back
                    // and forth. The 40 slants each feather against the direction of travel.
                    var ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI + 40;
                    using var f = Geo.Ellipse(p.X, p.Y, 22, 8, ang);
                    Ink.Shape(c, f, i % 3 == 0 ? pal.Accent2 : Ink.Vary(pal.Accent, rng, 0.15f), pal.Line, 2);
                    var a = Geo.Polar(p, 20, (ang) * MathF.PI / 180);
                    // A negative radius lands on the opposite side of p, so one angle gives both
                    // ends of the shaft.
                    var b = Geo.Polar(p, -20, (ang) * MathF.PI / 180);
                    Ink.Line(c, a, b, pal.Line, 1.5f);
                    i++;
                }
                break;
            case FrameStyle.Stars:
                foreach (var (p, _) in AlongBand(w, h, 42))
                {
                    if (i % 2 == 0) Star(c, p, 18, 8, pal.Accent, pal.Line, i * 0.3f);
                    else { Ink.Circle(c, p.X, p.Y, 7, pal.Accent2); Ink.Ring(c, p.X, p.Y, 7, pal.Line, 2); }
                    i++;
                }
                break;
        }
    }

    public static void Star(SKCanvas c, SKPoint p, float outer, float inner, SKColor fill, SKColor line, float turn = 0)
    {
        var pts = new SKPoint[10];
        // Outer and inner corners alternate 36 degrees apart. Y grows downwards, so starting at
        // minus a quarter turn puts the first point straight up when turn is 0.
        for (int k = 0; k < 10; k++) pts[k] = Geo.Polar(p, k % 2 == 0 ? outer : inner, -MathF.PI / 2 + turn + k * MathF.PI / 5);
        using var star = Geo.Polygon(pts);
        Ink.Shape(c, star, fill, line, 2.5f);
    }

    /// <summary>A three-toed track pointing along <paramref name="dir"/>.</summary>
    public static void Footprint(SKCanvas c, SKPoint p, SKPoint dir, SKColor fill, SKColor line, float size)
    {
        // The direction must have length 1, because the toe distances are scaled from it. At size
        // 15 the middle toe sits 15 ahead, the outer ones 12 ahead and 8.25 to the side.
        var n = new SKPoint(-dir.Y, dir.X);
        using var pad = Geo.Ellipse(p.X, p.Y, size * 0.45f, size * 0.38f);
        Ink.Shape(c, pad, fill, line, 2);
        foreach (var k in new[] { -1f, 0f, 1f })
        {
            var toe = p + Geo.Scale(dir, size * (k == 0 ? 1.0f : 0.8f)) + Geo.Scale(n, k * size * 0.55f);
            var a = MathF.Atan2(toe.Y - p.Y, toe.X - p.X) * 180 / MathF.PI;
            using var t = Geo.Ellipse(toe.X, toe.Y, size * 0.38f, size * 0.18f, a);
            Ink.Shape(c, t, fill, line, 2);
        }
    }

    /// <summary>The animal's name in big sticker letters, each its own colour and a little tilted, shrunk to fit the box.</summary>
    public static void Title(SKCanvas c, Rng rng, string text, SKRect box, Palette pal, float arc = 0)
    {
        float size = box.Height * 0.9f;
        using var font = new SKFont(Bold, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float spacing = size * 0.02f;
        float width;
        // Spacing depends on the size, so the width is measured anew after each cut of 2. The loop
        // ends when the text fits or the size is no longer above 20.
        while ((width = font.MeasureText(text) + spacing * (text.Length - 1)) > box.Width && size > 20)
        {
            size -= 2;
            font.Size = size;
            spacing = size * 0.02f;
        }
        float x = box.MidX - width / 2;
        float baseY = box.MidY + size * 0.36f;
        var letters = new List<(SKPath Path, SKColor Color)>();
        for (int i = 0; i < text.Length; i++)
        {
            var s = text[i].ToString();
            float adv = font.MeasureText(s);
            // Runs from 0 at the first letter to 1 at the last. A single letter would divide 0 by
            // 0, so it takes the middle value.
            float t = text.Length == 1 ? 0.5f : i / (text.Length - 1f);
            // The parabola is 0 at both ends and arc in the middle: five letters with an arc of 40
            // rise 0, 30, 40, 30, 0, before the small random shift.
            float lift = arc * (1 - 4 * (t - 0.5f) * (t - 0.5f)) + rng.Range(-0.04f, 0.04f) * size;
            var path = font.GetTextPath(s, new SKPoint(x, baseY - lift));
            // The pivot is halfway across the letter and above its baseline, so a letter tilts in
            // place instead of swinging away from its slot.
            var rot = SKMatrix.CreateRotationDegrees(rng.Range(-6, 6) + (t - 0.5f) * -arc * 0.08f, x + adv / 2, baseY - lift - size * 0.35f);
            path.Transform(rot);
            // Colours repeat when the text is longer than the list. The list needs at least one
            // entry for any non-empty text, or the remainder throws.
            letters.Add((path, pal.Letters[i % pal.Letters.Length]));
            x += adv + spacing;
        }
        // Each layer is finished for the whole word before the next begins, so a letter's thick
        // outline cannot run over its neighbour's face. The shadow works on a copy because Offset
        // moves the path itself.
        foreach (var (p, _) in letters)
        {
            using var shadow = new SKPath(p);
            shadow.Offset(size * 0.04f, size * 0.05f);
            Ink.FillPath(c, shadow, pal.Line.WithAlpha(150));
            Ink.StrokePath(c, shadow, pal.Line.WithAlpha(150), size * 0.16f);
        }
        foreach (var (p, _) in letters) Ink.StrokePath(c, p, pal.Line, size * 0.16f);
        foreach (var (p, _) in letters) Ink.StrokePath(c, p, SKColors.White, size * 0.07f);
        // The letter paths are disposed at the end of this pass, so a new layer that needs them
        // has to come before it.
        foreach (var (p, col) in letters)
        {
            var b = p.Bounds;
            using (var fill = Ink.Vertical(b.Top, b.Bottom, Ink.Light(col, 0.35f), col, Ink.Dark(col, 0.2f))) c.DrawPath(p, fill);
            c.Save();
            c.ClipPath(p, SKClipOperation.Intersect, true);
            for (int k = 0; k < 14; k++)
                Ink.Circle(c, rng.Range(b.Left, b.Right), rng.Range(b.Top, b.Bottom), rng.Range(2, 5), Ink.Light(col, 0.5f).WithAlpha(170));
            c.Restore();
            Ink.StrokePath(c, p, Ink.Dark(col, 0.45f), 1.5f);
            p.Dispose();
        }
    }

    /// <summary>A small pill under the title with what the name means.</summary>
    public static void Ribbon(SKCanvas c, string text, SKPoint centre, float size, Palette pal)
    {
        using var font = new SKFont(Text, size);
        float w = font.MeasureText(text) + size * 1.6f;
        var r = new SKRect(centre.X - w / 2, centre.Y - size * 0.85f, centre.X + w / 2, centre.Y + size * 0.75f);
        // The tail starts 10 units inside the pill and hangs 8 lower. Its middle point reaches
        // only 0.5 of the size outwards, against 0.9 for the corners, which cuts the notch.
        using var tailL = Geo.Polygon(new(r.Left + 10, r.Top + 8), new(r.Left - size * 0.9f, r.Top + 8), new(r.Left - size * 0.5f, r.MidY + 4), new(r.Left - size * 0.9f, r.Bottom + 8), new(r.Left + 10, r.Bottom + 8));
        using var tailR = Geo.Polygon(new(r.Right - 10, r.Top + 8), new(r.Right + size * 0.9f, r.Top + 8), new(r.Right + size * 0.5f, r.MidY + 4), new(r.Right + size * 0.9f, r.Bottom + 8), new(r.Right - 10, r.Bottom + 8));
        // Both tails go down before the body, which then hides their inner ends.
        Ink.Shape(c, tailL, Ink.Dark(pal.Accent2, 0.25f), pal.Line, 3);
        Ink.Shape(c, tailR, Ink.Dark(pal.Accent2, 0.25f), pal.Line, 3);
        using var body = new SKPath();
        body.AddRoundRect(r, 10, 10);
        Ink.Shape(c, body, pal.Accent2, pal.Line, 3.5f);
        using var paint = Ink.Fill(pal.Line);
        c.DrawText(text, centre.X, centre.Y + size * 0.3f, SKTextAlign.Center, font, paint);
    }

    /// <summary>The fact card: a stitched panel with an icon and a bold label in front of each fact.</summary>
    public static void Facts(SKCanvas c, SKRect box, (string Label, string Text)[] facts, Palette pal)
    {
        // The largest type that fits the card, so a long fact never runs off the bottom; a card with room to spare shrinks.
        float pad = 34, iconR = 24, size = 34;
        while (size > 22 && Layout(facts, box, pad, iconR, size).Height > box.Height - pad * 1.2f) size -= 1;
        var (rows, height) = Layout(facts, box, pad, iconR, size);
        // Min lets the card shrink to its text but not grow past the given box. Layout reads only
        // the left and right sides, so the rows stay valid, and the caller's rectangle is
        // untouched because SKRect is a struct.
        box.Bottom = Math.Min(box.Bottom, box.Top + height + pad * 1.3f);
        using var card = new SKPath();
        card.AddRoundRect(box, 30, 30);
        using (var shadow = new SKPath(card))
        {
            shadow.Offset(8, 10);
            Ink.FillPath(c, shadow, SKColors.Black.WithAlpha(70));
        }
        Ink.Shape(c, card, pal.Card.WithAlpha(238), pal.Line, 5);
        using (var stitch = Ink.Stroke(pal.Accent, 3))
        {
            stitch.PathEffect = SKPathEffect.CreateDash([14, 9], 0);
            var inner = box;
            inner.Inflate(-12, -12);
            c.DrawRoundRect(inner, 22, 22, stitch);
        }
        using var label = new SKFont(Text, size);
        using var body = new SKFont(TextRegular, size);
        // A bright accent would be hard to read as text even when darkened, so above 0.75 the
        // label takes the line colour.
        var labelInk = Luminance(pal.Accent) > 0.75f ? pal.Line : Ink.Dark(pal.Accent, 0.35f);
        using var labelPaint = Ink.Fill(labelInk);
        using var bodyPaint = Ink.Fill(pal.Text);
        // Text is placed by its baseline, so the first one sits 0.8 of the size below the padding
        // to leave room for the capitals.
        float top = box.Top + pad + size * 0.8f;
        for (int i = 0; i < facts.Length; i++)
        {
            var (l, t) = facts[i];
            var (y0, lines) = rows[i];
            float x = box.Left + pad, y = top + y0;
            Icon(c, l, t, i, new SKPoint(x + iconR, y - size * 0.32f), iconR, pal);
            // Must equal the tx in Layout, and the 1.28 line step below must match too, or the
            // lines would no longer fit the width and height measured there.
            float tx = x + iconR * 2 + 16;
            var lead = l.Length > 0 ? l + ": " : "";
            for (int k = 0; k < lines.Count; k++)
            {
                var line = lines[k];
                float lx = tx;
                if (k == 0 && lead.Length > 0)
                {
                    c.DrawText(lead, lx, y, SKTextAlign.Left, label, labelPaint);
                    lx += label.MeasureText(lead);
                    // Wrap received the label as part of the text, so it is cut off here after
                    // being drawn in its own font, and the rest continues at its measured end.
                    line = line[lead.Length..];
                }
                c.DrawText(line, lx, y, SKTextAlign.Left, body, bodyPaint);
                y += size * 1.28f;
            }
        }
    }

    /// <summary>
    /// The weights add up to 1, so the result runs from 0 for black to 1 for white.
    /// </summary>
    static float Luminance(SKColor c) => (0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue) / 255f;

    // Where each fact starts below the first line, its wrapped lines, and the height of the whole block.
    static (List<(float Y, List<string> Lines)> Rows, float Height) Layout((string Label, string Text)[] facts, SKRect box, float pad, float iconR, float size)
    {
        using var label = new SKFont(Text, size);
        using var body = new SKFont(TextRegular, size);
        // Type starts right of the icon and stops one padding short of the edge. With pad 34 and
        // iconR 24, a box 700 wide leaves 700 - 34 - 98 = 568.
        float tx = box.Left + pad + iconR * 2 + 16, avail = box.Right - pad - tx, y = 0;
        var rows = new List<(float, List<string>)>();
        foreach (var (l, t) in facts)
        {
            var lead = l.Length > 0 ? l + ": " : "";
            var lines = Wrap(lead + t, body, label, lead, avail);
            rows.Add((y, lines));
            y += lines.Count * size * 1.28f + size * 0.42f;
        }
        // Swaps the gap after the last fact for half a line of room. At size 30, facts of one and
        // two lines start at 0 and 51 and give 140.4 - 12.6 + 15 = 142.8.
        return (rows, y - size * 0.42f + size * 0.5f);
    }

    /// <summary>
    /// Fills lines greedily, splitting only at spaces. Empty text gives an empty list.
    /// </summary>
    static List<string> Wrap(string text, SKFont body, SKFont label, string lead, float width)
    {
        var words = text.Split(' ');
        var lines = new List<string>();
        var current = "";
        foreach (var word in words)
        {
            var trial = current.Length == 0 ? word : current + " " + word;
            // On the first line the label part is measured in the bold font and the rest in the
            // body font, the way Facts draws them.
            float w = lines.Count == 0 && lead.Length > 0 && trial.Length >= lead.Length
                ? label.MeasureText(lead) + body.MeasureText(trial[Math.Min(lead.Length, trial.Length)..])
                : body.MeasureText(trial);
            // A word wider than the whole line stays in one piece on a line of its own, because an
            // empty line is not broken off.
            if (w > width && current.Length > 0)
            {
                lines.Add(current);
                current = word;
            }
            else current = trial;
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }

    // A ruler, an hourglass, a leaf, a bone or a fish, a map pin, a star: one picture per kind of fact.
    static void Icon(SKCanvas c, string label, string text, int index, SKPoint p, float r, Palette pal)
    {
        // The first matching arm wins, so the plain Food arm must stay below the two that test the
        // text. The match is case-sensitive: "meat" gives the bone, "Meat" the leaf.
        int kind = label switch
        {
            "Length" or "Wings" => 0,
            "Lived" => 1,
            "Food" when text.StartsWith("meat", StringComparison.Ordinal) => 5,
            "Food" when text.StartsWith("fish", StringComparison.Ordinal) => 6,
            "Food" => 2,
            "Home" => 3,
            _ => 4,
        };
        var fill = index % 2 == 0 ? pal.Accent : pal.Accent2;
        Ink.Circle(c, p.X, p.Y, r, fill);
        Ink.Ring(c, p.X, p.Y, r, pal.Line, 3);
        var ink = pal.Line;
        switch (kind)
        {
            case 0:
                using (var ruler = new SKPath())
                {
                    ruler.AddRect(new SKRect(p.X - r * 0.7f, p.Y - r * 0.25f, p.X + r * 0.7f, p.Y + r * 0.25f));
                    Ink.Shape(c, ruler, SKColors.White, ink, 2);
                }
                // Even marks are 0.25 of r long and odd ones 0.15, giving long and short ticks in
                // turn.
                for (int k = -2; k <= 2; k++) Ink.Line(c, new(p.X + k * r * 0.25f, p.Y - r * 0.25f), new(p.X + k * r * 0.25f, p.Y - (k % 2 == 0 ? 0 : r * 0.1f)), ink, 1.6f);
                break;
            case 1:
                // The corners are listed top left, top right, bottom left, bottom right, so the
                // sides cross at the centre and form two triangles.
                using (var glass = Geo.Polygon(new(p.X - r * 0.4f, p.Y - r * 0.6f), new(p.X + r * 0.4f, p.Y - r * 0.6f), new(p.X - r * 0.4f, p.Y + r * 0.6f), new(p.X + r * 0.4f, p.Y + r * 0.6f)))
                    Ink.Shape(c, glass, SKColors.White, ink, 2);
                Ink.Line(c, new(p.X - r * 0.5f, p.Y - r * 0.6f), new(p.X + r * 0.5f, p.Y - r * 0.6f), ink, 3);
                Ink.Line(c, new(p.X - r * 0.5f, p.Y + r * 0.6f), new(p.X + r * 0.5f, p.Y + r * 0.6f), ink, 3);
                break;
            case 2:
                using (var leaf = new SKPath())
                {
                    leaf.MoveTo(p.X - r * 0.6f, p.Y + r * 0.5f);
                    leaf.QuadTo(p.X - r * 0.5f, p.Y - r * 0.6f, p.X + r * 0.6f, p.Y - r * 0.55f);
                    leaf.QuadTo(p.X + r * 0.5f, p.Y + r * 0.5f, p.X - r * 0.6f, p.Y + r * 0.5f);
                    Ink.Shape(c, leaf, new SKColor(120, 200, 90), ink, 2);
                    Ink.Line(c, new(p.X - r * 0.6f, p.Y + r * 0.5f), new(p.X + r * 0.3f, p.Y - r * 0.3f), ink, 1.6f);
                }
                break;
            case 3:
                using (var pin = new SKPath())
                {
                    pin.AddCircle(p.X, p.Y - r * 0.2f, r * 0.4f);
                    using var point = Geo.Polygon(new(p.X - r * 0.35f, p.Y), new(p.X + r * 0.35f, p.Y), new(p.X, p.Y + r * 0.7f));
                    // Joined into one shape so that no outline runs between the round head and the
                    // point.
                    using var both = Geo.Union(pin, point);
                    Ink.Shape(c, both, new SKColor(235, 80, 70), ink, 2);
                    Ink.Circle(c, p.X, p.Y - r * 0.2f, r * 0.15f, SKColors.White);
                }
                break;
            case 5:
                // The thinner white line drawn over this one leaves a dark border of 0.08 r on
                // each side. The knobs follow and cover both ends.
                Ink.Line(c, new(p.X - r * 0.45f, p.Y + r * 0.45f), new(p.X + r * 0.45f, p.Y - r * 0.45f), ink, r * 0.42f);
                Ink.Line(c, new(p.X - r * 0.45f, p.Y + r * 0.45f), new(p.X + r * 0.45f, p.Y - r * 0.45f), SKColors.White, r * 0.26f);
                foreach (var (dx, dy) in new[] { (-0.55f, 0.35f), (-0.35f, 0.55f), (0.55f, -0.35f), (0.35f, -0.55f) })
                {
                    Ink.Circle(c, p.X + dx * r, p.Y + dy * r, r * 0.2f, SKColors.White);
                    Ink.Ring(c, p.X + dx * r, p.Y + dy * r, r * 0.2f, ink, 1.6f);
                }
                break;
            case 6:
                Critters.Fish(c, p.X, p.Y, r * 1.5f, new SKColor(120, 190, 240), ink, false);
                break;
            default:
                Star(c, p, r * 0.7f, r * 0.32f, SKColors.White, ink);
                break;
        }
    }

    /// <summary>The page number in a round badge near the bottom corner, left on even pages and right on odd ones.</summary>
    public static void PageNumber(SKCanvas c, int number, float w, float h, Palette pal)
    {
        // The badge centre lies 8 units inside the picture's corner, so this belongs after Frame
        // if the badge is to stay whole.
        float x = number % 2 == 0 ? Band + 8 : w - Band - 8, y = h - Band - 8;
        for (int k = 0; k < 12; k++)
        {
            var tip = Geo.Polar(new SKPoint(x, y), 62, k * MathF.Tau / 12);
            Ink.Circle(c, tip.X, tip.Y, 12, pal.Accent2);
            Ink.Ring(c, tip.X, tip.Y, 12, pal.Line, 3);
        }
        // The petals reach from 50 to 74 units out, so this disc of 56 covers their inner edges
        // and they look tucked behind it.
        Ink.Circle(c, x, y, 56, pal.Card);
        Ink.Ring(c, x, y, 56, pal.Line, 5);
        Ink.Ring(c, x, y, 46, pal.Accent, 3);
        using var font = new SKFont(Bold, 54);
        using var paint = Ink.Fill(pal.Line);
        c.DrawText(number.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y + 19, SKTextAlign.Center, font, paint);
    }
}
