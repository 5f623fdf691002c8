/*
 * Draws one animal on a SkiaSharp canvas, from coordinates given in species units. The shape
 * methods (Blob, Tube, Oval, Poly) build a path and map it to page pixels; Paint and Solid expect
 * a path that is already mapped, and leave its disposal to the caller. Paint lays down gradient,
 * clipped texture and outline in that order. Later calls cover earlier ones, so a species is drawn
 * from the far side to the near side. Texture takes its numbers from one shared Rng, so adding or
 * reordering painted parts changes the look of those that follow.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>
/// Figure.Marks has a branch for each value, with Stripes and Bands sharing one. Its switch has no
/// default, so a new value without a branch would draw no marks and raise no error.
/// </summary>
enum Pattern { Spots, Stripes, Bands, Rosettes, Blotches, Feathers }

/// <summary>An animal's colouring: back fading to belly, a pattern on top, and the outline colour.</summary>
sealed record Skin(SKColor Back, SKColor Belly, SKColor Marks, SKColor Line, Pattern Pattern)
{
    /// <summary>The same skin in shade, for the legs on the far side of the body.</summary>
    public Skin Far => this with { Back = Ink.Dark(Back, 0.28f), Belly = Ink.Dark(Belly, 0.3f), Marks = Ink.Dark(Marks, 0.25f) };
}

/// <summary>
/// One animal being drawn. Species are written in their own units (facing right, feet on y = 0, up is negative y);
/// this maps them onto the page at a place, a size and optionally mirrored.
/// </summary>
sealed class Figure
{
    /// <summary>
    /// Maps species units to page pixels. S repeats its scale as a positive number, because
    /// mirroring makes the horizontal factor negative; the two must be changed together, as Zoom
    /// does.
    /// </summary>
    readonly SKMatrix _m;

    /// <summary>
    /// Scales first and moves second, so x and y are page pixels and mark where the species origin
    /// lands. At x 500, y 800 and scale 0.5, the point (100, -200) goes to (550, 700), or to (450,
    /// 700) when mirrored.
    /// </summary>
    public Figure(SKCanvas canvas, float x, float y, float scale, bool mirror, Rng rng)
        : this(canvas, SKMatrix.CreateScale(mirror ? -scale : scale, scale).PostConcat(SKMatrix.CreateTranslation(x, y)), scale, rng)
    {
    }

    Figure(SKCanvas canvas, SKMatrix m, float scale, Rng rng)
    {
        C = canvas;
        S = scale;
        Rng = rng;
        _m = m;
    }

    /// <summary>The same figure with a part enlarged around a point, in the same units: a bigger head on the same neck.</summary>
    public Figure Zoom(float x, float y, float k) =>
        new(C, SKMatrix.CreateTranslation(-x, -y).PostConcat(SKMatrix.CreateScale(k, k)).PostConcat(SKMatrix.CreateTranslation(x, y)).PostConcat(_m), S * k, Rng);

    public SKCanvas C { get; }
    /// <summary>Page pixels per species unit.</summary>
    public float S { get; }
    /// <summary>
    /// Zoom hands the same instance on, so an enlarged part continues the random sequence instead
    /// of restarting it.
    /// </summary>
    public Rng Rng { get; }
    /// <summary>Outline width in page pixels: bold for big animals, still visible on small ones.</summary>
    public float Outline => Math.Clamp(S * 6f, 2f, 5.5f);

    public SKPoint P(float x, float y) => _m.MapPoint(x, y);

    /// <summary>
    /// Changes the given path in place and returns that same object, so there is only one path to
    /// dispose. Mapping a path twice would apply the scale and the offset twice.
    /// </summary>
    public SKPath Map(SKPath local)
    {
        local.Transform(_m);
        return local;
    }

    public SKPath Blob(params float[] xy) => Map(Geo.Smooth(true, xy));

    /// <summary>
    /// The spine is a flat list of x, y pairs with one width for each point. Widths are in species
    /// units too, since the whole outline is mapped afterwards.
    /// </summary>
    public SKPath Tube(float[] spine, params float[] widths) => Map(Geo.Tube(Geo.Pts(spine), widths));

    /// <summary>
    /// The tilt is applied before mapping, so a mirrored figure tilts the other way. Positive
    /// degrees turn clockwise on an unmirrored page, where y grows downward.
    /// </summary>
    public SKPath Oval(float cx, float cy, float rx, float ry, float degrees = 0) => Map(Geo.Ellipse(cx, cy, rx, ry, degrees));

    public SKPath Poly(params float[] xy) => Map(Geo.Polygon(Geo.Pts(xy)));

    /// <summary>A soft shadow on the ground between two x positions.</summary>
    public void Shadow(float x0, float x1, float y = 0, float depth = 30)
    {
        var a = P(x0, y);
        var b = P(x1, y);
        // Mirroring swaps which end is on the left, so the edges are sorted to keep the width
        // positive.
        var r = new SKRect(Math.Min(a.X, b.X), a.Y - depth * S, Math.Max(a.X, b.X), a.Y + depth * S);
        using var p = Ink.Radial(new SKPoint(r.MidX, r.MidY), r.Width / 2, SKColors.Black.WithAlpha(90), SKColors.Black.WithAlpha(0));
        C.Save();
        // Flattens a round gradient into an ellipse by squeezing the canvas about the shadow's
        // centre. For x from -300 to 800 and depth 30 the size is 1100 by 60 units, a factor of
        // about 0.055. Restore then removes the squeeze for later drawing.
        C.Scale(1, r.Height / r.Width, r.MidX, r.MidY);
        C.DrawCircle(r.MidX, r.MidY, r.Width / 2, p);
        C.Restore();
    }

    /// <summary>Fills a body part with its skin: gradient, pattern, scales, speckles, then the outline.</summary>
    public void Paint(SKPath path, Skin skin, float patternScale = 1f)
    {
        var b = path.Bounds;
        // Parts under one pixel in either direction are left out completely, outline included, and
        // use up no random numbers.
        if (b.Width < 1 || b.Height < 1) return;
        var mid = Ink.Mix(skin.Back, skin.Belly, 0.45f);
        using (var fill = Ink.Vertical(b.Top, b.Bottom, [Ink.Light(skin.Back, 0.08f), mid, skin.Belly], [0f, 0.55f, 1f]))
            C.DrawPath(path, fill);
        C.Save();
        // The texture methods scatter over the bounding rectangle and rely on this clip to stay
        // inside the part.
        C.ClipPath(path, SKClipOperation.Intersect, true);
        // Texture sizes grow with unit and counts shrink with its square, which keeps the density
        // even at different scales. The floor of 0.25 stops tiny figures from needing a huge
        // number of marks.
        float unit = Math.Max(S * patternScale, 0.25f);
        Mottle(b, skin, unit);
        Marks(b, skin, unit);
        Scales(b, skin, unit);
        using (var shine = Ink.Radial(new SKPoint(b.Left + b.Width * 0.4f, b.Top + b.Height * 0.2f), Math.Max(b.Width, b.Height) * 0.6f,
                   SKColors.White.WithAlpha(55), SKColors.White.WithAlpha(0)))
            C.DrawRect(b, shine);
        // The clip has to end before the outline is stroked, or the half of the line outside the
        // path would be cut off.
        C.Restore();
        Ink.StrokePath(C, path, skin.Line, Outline);
    }

    void Mottle(SKRect b, Skin skin, float unit)
    {
        // A part of 400 by 200 pixels at unit 0.5 gives 80000 / 650, so 123 plus 2 blots. The
        // added 2 guarantees some mottling on small parts.
        int n = (int)(b.Width * b.Height / (2600 * unit * unit)) + 2;
        for (int i = 0; i < n; i++)
        {
            var col = Rng.Chance(0.5f) ? Ink.Dark(skin.Back, 0.25f) : Ink.Light(skin.Belly, 0.25f);
            Ink.Circle(C, Rng.Range(b.Left, b.Right), Rng.Range(b.Top, b.Bottom), Rng.Range(8, 26) * unit, col.WithAlpha(45));
        }
    }

    void Marks(SKRect b, Skin skin, float unit)
    {
        var col = skin.Marks;
        switch (skin.Pattern)
        {
            case Pattern.Spots:
                for (int i = 0, n = (int)(b.Width * b.Height / (1500 * unit * unit)) + 3; i < n; i++)
                {
                    // The power pushes spots towards the back: a draw of 0.5 lands about 26% of
                    // the way down, and a draw of 1 at 80%.
                    float x = Rng.Range(b.Left, b.Right), y = b.Top + b.Height * MathF.Pow(Rng.Next(), 1.6f) * 0.8f;
                    float r = Rng.Range(4, 13) * unit;
                    Ink.Circle(C, x, y, r, col.WithAlpha(200));
                    Ink.Ring(C, x, y, r, Ink.Dark(col, 0.35f).WithAlpha(160), Math.Max(1, unit * 1.6f));
                }
                break;
            case Pattern.Rosettes:
                for (int i = 0, n = (int)(b.Width * b.Height / (5200 * unit * unit)) + 2; i < n; i++)
                {
                    float x = Rng.Range(b.Left, b.Right), y = b.Top + b.Height * Rng.Next() * 0.7f, r = Rng.Range(8, 14) * unit;
                    for (int k = 0; k < 5; k++)
                    {
                        // Dots sit 72 degrees apart and shift by at most 0.6 radians, about 34
                        // degrees, so neighbours keep their order round the ring.
                        var a = k * MathF.Tau / 5 + Rng.Range(0, 0.6f);
                        Ink.Circle(C, x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, Rng.Range(2.5f, 4.5f) * unit, col.WithAlpha(220));
                    }
                }
                break;
            case Pattern.Stripes or Pattern.Bands:
                // Stripes end between 42% and 60% of the height, bands between 70% and 100%.
                float reach = skin.Pattern == Pattern.Stripes ? 0.6f : 1f;
                for (float x = b.Left + Rng.Range(0, 20) * unit; x < b.Right; x += Rng.Range(32, 58) * unit)
                {
                    float w = Rng.Range(9, 17) * unit, lean = Rng.Range(-12, 12) * unit, bottom = b.Top + b.Height * reach * Rng.Range(0.7f, 1f);
                    // The shape starts 4 pixels above the bounds so that its top edge falls
                    // outside the clip, then narrows to a single leaning point at the bottom.
                    using var stripe = Geo.Smooth(true, x - w, b.Top - 4, x + w, b.Top - 4, x + w * 0.5f + lean, (b.Top + bottom) / 2,
                        x + lean * 1.5f, bottom, x - w * 0.4f + lean, (b.Top + bottom) / 2);
                    Ink.FillPath(C, stripe, col.WithAlpha(skin.Pattern == Pattern.Stripes ? (byte)210 : (byte)120));
                }
                break;
            case Pattern.Blotches:
                for (int i = 0, n = (int)(b.Width * b.Height / (4000 * unit * unit)) + 2; i < n; i++)
                {
                    float x = Rng.Range(b.Left, b.Right), y = b.Top + b.Height * Rng.Next() * 0.75f, r = Rng.Range(10, 22) * unit;
                    var pts = new SKPoint[7];
                    // Angles rise in equal steps while only the radius varies, so the outline goes
                    // round the centre once and does not cross itself.
                    for (int k = 0; k < 7; k++) pts[k] = Geo.Polar(new SKPoint(x, y), r * Rng.Range(0.6f, 1.2f), k * MathF.Tau / 7);
                    using var blot = Geo.Smooth(pts, true);
                    Ink.FillPath(C, blot, col.WithAlpha(170));
                    Ink.StrokePath(C, blot, Ink.Dark(col, 0.4f).WithAlpha(150), Math.Max(1, unit * 1.5f));
                }
                break;
            case Pattern.Feathers:
                for (int i = 0, n = (int)(b.Width * b.Height / (200 * unit * unit)) + 10; i < n; i++)
                {
                    float x = Rng.Range(b.Left, b.Right), y = b.Top + b.Height * MathF.Pow(Rng.Next(), 1.4f), len = Rng.Range(7, 14) * unit;
                    var c = (Rng.Chance(0.75f) ? col : Ink.Light(skin.Back, 0.25f)).WithAlpha(170);
                    Ink.Line(C, new SKPoint(x, y), new SKPoint(x - len, y + len * 0.35f), c, Math.Max(1, unit * 1.8f));
                }
                break;
        }
    }

    // Scattered, slightly jittered scale arcs and speckles: fine texture that differs all over the animal.
    void Scales(SKRect b, Skin skin, float unit)
    {
        // The 6.5 pixel minimum keeps the scale grid from closing up on small figures. At unit 0.5
        // the step is 7.5 pixels and rows are 6 apart.
        float step = Math.Max(6.5f, 15 * unit);
        using var arc = Ink.Stroke(Ink.Dark(skin.Back, 0.45f).WithAlpha(85), Math.Max(0.9f, 1.3f * unit));
        int row = 0;
        // Odd rows shift by half a step, like roof tiles, and both loops run past the far edges so
        // that jitter leaves no bare strip there.
        for (float y = b.Top; y < b.Bottom + step; y += step * 0.8f, row++)
            for (float x = b.Left + (row % 2) * step / 2; x < b.Right + step; x += step)
            {
                float jx = x + Rng.Range(-0.25f, 0.25f) * step, jy = y + Rng.Range(-0.2f, 0.2f) * step, r = step * Rng.Range(0.38f, 0.55f);
                // Sweeping from 20 to 160 degrees with y downward draws the lower part of the
                // circle, the hanging edge of a scale.
                C.DrawArc(new SKRect(jx - r, jy - r, jx + r, jy + r), 20, 140, false, arc);
            }
        for (int i = 0, n = (int)(b.Width * b.Height / (260 * unit * unit)); i < n; i++)
        {
            var c = Rng.Chance(0.5f) ? SKColors.White.WithAlpha(90) : Ink.Dark(skin.Back, 0.5f).WithAlpha(110);
            Ink.Circle(C, Rng.Range(b.Left, b.Right), Rng.Range(b.Top, b.Bottom), Rng.Range(0.8f, 2.2f) * Math.Max(unit, 0.6f), c);
        }
    }

    /// <summary>A plain part (horn, claw, plate) in one colour with a soft gradient and the outline.</summary>
    public void Solid(SKPath path, SKColor color, SKColor line, float shade = 0.25f)
    {
        // Uses no random numbers, so adding a solid part leaves the texture of later parts
        // unchanged.
        var b = path.Bounds;
        using (var fill = Ink.Vertical(b.Top, b.Bottom, Ink.Light(color, 0.15f), Ink.Dark(color, shade)))
            C.DrawPath(path, fill);
        Ink.StrokePath(C, path, line, Outline * 0.8f);
    }

    /// <summary>A smooth open line through the points, its width in species units.</summary>
    public void Curve(float width, SKColor color, params float[] xy)
    {
        using var path = Map(Geo.Smooth(false, xy));
        Ink.StrokePath(C, path, color, Math.Max(1f, width * S));
    }

    /// <summary>A big friendly eye: white, coloured iris, pupil and a glint.</summary>
    public void Eye(float x, float y, float r, SKColor iris, SKColor line)
    {
        var c = P(x, y);
        // The circles are drawn straight in page pixels, so centre and radius are converted by
        // hand. The iris reaches 0.15 + 0.72 = 0.87 of the radius and stays within the white.
        float pr = r * S;
        Ink.Circle(C, c.X, c.Y, pr, SKColors.White);
        Ink.Circle(C, c.X + pr * 0.15f, c.Y, pr * 0.72f, iris);
        Ink.Circle(C, c.X + pr * 0.2f, c.Y, pr * 0.42f, new SKColor(20, 16, 14));
        Ink.Circle(C, c.X - pr * 0.12f, c.Y - pr * 0.3f, pr * 0.24f, SKColors.White);
        Ink.Ring(C, c.X, c.Y, pr, line, Outline * 0.8f);
    }

    /// <summary>White teeth along a jaw line: triangles pointing away from the jaw.</summary>
    public void Teeth(float[] jaw, float size, bool down, SKColor line)
    {
        var pts = Geo.Pts(jaw);
        var samples = Geo.Sample(pts, 6);
        // Each tooth spans two samples, which makes three per jaw segment: a jaw of three points
        // has 13 samples and gets 6 teeth.
        for (int i = 1; i < samples.Count - 1; i += 2)
        {
            var a = samples[i - 1].P;
            var b = samples[i + 1].P;
            var m = samples[i].P;
            float dir = down ? 1 : -1;
            // The length cycles through 1, 0.8 and 1.2 times size as i goes 1, 3, 5, giving uneven
            // teeth without touching the Rng.
            var tip = new SKPoint(m.X, m.Y + dir * size * (0.8f + 0.4f * ((i * 7) % 3) / 2f));
            using var tooth = Map(Geo.Polygon(a, tip, b));
            Ink.Shape(C, tooth, new SKColor(252, 250, 240), line, Math.Max(1, Outline * 0.4f));
        }
    }
}
