/*
 * Draws plants from randomly varied paths, filled and outlined through Ink, with Geo supplying
 * most of the curves. Page y grows downwards, so a plant stands on its y and reaches up by
 * subtracting from it. Fern is the shared building block: FernClump fans several out from the
 * ground and Palm uses them as its crown. Later strokes cover earlier ones, so the order of
 * drawing decides what lies in front. Variation comes from the Rng passed in, and adding, removing
 * or reordering a draw changes whatever is drawn from that stream afterwards.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>Grass, ferns, cycads, conifers, horsetails, reeds, flowers and seaweed, in page pixels.</summary>
static class Plants
{
    /// <summary>Blades of grass scattered over an area, far ones first so the near ones overlap them.</summary>
    public static void Grass(SKCanvas c, Rng rng, SKRect area, int count, SKColor light, SKColor dark, float height = 34)
    {
        var blades = new List<(float X, float Y)>();
        // Roots are all drawn from the generator before any blade is shaped, because they must be
        // sorted by y first.
        for (int i = 0; i < count; i++) blades.Add((rng.Range(area.Left, area.Right), rng.Range(area.Top, area.Bottom)));
        foreach (var (x, y) in blades.OrderBy(b => b.Y))
        {
            // Scale runs from 0.55 at the top of the area to 1 at the bottom, so far blades look
            // smaller. Math.Max keeps a flat area from dividing by zero.
            float depth = 0.55f + 0.45f * (y - area.Top) / Math.Max(1, area.Height);
            float h = height * depth * rng.Range(0.6f, 1.3f), lean = rng.Range(-0.5f, 0.5f) * h, w = rng.Range(2.5f, 4.5f) * depth;
            using var blade = new SKPath();
            blade.MoveTo(x - w, y);
            // One curve climbs from the left foot to the tip and the next returns to the right
            // foot, with control points slightly apart so the blade keeps some width on the way
            // up.
            blade.QuadTo(x + lean * 0.3f, y - h * 0.6f, x + lean, y - h);
            blade.QuadTo(x + lean * 0.3f + w * 0.4f, y - h * 0.5f, x + w, y);
            blade.Close();
            Ink.FillPath(c, blade, Ink.Mix(dark, light, rng.Next()));
            Ink.StrokePath(c, blade, Ink.Dark(dark, 0.4f).WithAlpha(150), 1);
        }
    }

    /// <summary>A fern frond: a curling stem lined with leaflets that shrink towards the tip.</summary>
    public static void Fern(SKCanvas c, Rng rng, float x, float y, float size, float degrees, SKColor color, SKColor line)
    {
        // Taking 90 off makes 0 degrees point straight up, with positive angles leaning right. The
        // curl takes the sign of the lean, so a frond bends further outwards instead of back over
        // the plant.
        float a = (degrees - 90) * MathF.PI / 180, curl = rng.Range(0.5f, 0.9f) * (degrees < 0 ? -1 : 1);
        var stem = new List<SKPoint> { new(x, y) };
        var p = new SKPoint(x, y);
        int steps = 14;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            // The turn grows with t, so the frond is nearly straight at its foot and bends most at
            // the tip. Over 14 steps the t values add up to 7.5, giving a total turn of 0.6 times
            // curl, about 17 to 31 degrees.
            a += curl * 0.08f * t;
            p = new SKPoint(p.X + MathF.Cos(a) * size / steps, p.Y + MathF.Sin(a) * size / steps);
            stem.Add(p);
        }
        // The first and last points are left out because each leaflet pair needs a neighbour on
        // both sides to find the stem's direction. Leaflet length falls from about 0.28 of size at
        // i = 1 to about 0.08 at i = 13.
        for (int i = 1; i < stem.Count - 1; i++)
        {
            float t = i / (float)stem.Count, len = size * 0.3f * (1 - t * 0.85f);
            var d = Geo.Norm(stem[i + 1] - stem[i - 1]);
            foreach (var side in new[] { 1f, -1f })
            {
                // The stem direction turned by a right angle; side flips it to give one leaflet on
                // each side.
                var n = new SKPoint(-d.Y * side, d.X * side);
                var tip = stem[i] + Geo.Scale(n, len) + Geo.Scale(d, len * 0.35f);
                var mid = Geo.Lerp(stem[i], tip, 0.5f);
                using var leaf = new SKPath();
                leaf.MoveTo(stem[i]);
                // The two curves share their ends but bulge in opposite directions along the stem,
                // which gives a closed leaf with a point at the tip.
                leaf.QuadTo(mid + Geo.Scale(d, len * 0.22f), tip);
                leaf.QuadTo(mid - Geo.Scale(d, len * 0.22f), stem[i]);
                Ink.Shape(c, leaf, Ink.Vary(color, rng, 0.12f), line, 1.4f);
            }
        }
        // Stroked last so that the stem covers the inner ends of the leaflets.
        using var stemPath = Geo.Smooth(stem, false);
        Ink.StrokePath(c, stemPath, line, Math.Max(2, size * 0.02f));
    }

    /// <summary>A clump of fronds fanning out from one spot.</summary>
    public static void FernClump(SKCanvas c, Rng rng, float x, float y, float size, SKColor color, SKColor line)
    {
        // Gives 5 to 7 fronds, so n - 1 below cannot be zero. The fan is even from -70 to 70
        // degrees before the jitter: with 5 fronds the angles are -70, -35, 0, 35 and 70.
        int n = 5 + rng.Int(3);
        for (int i = 0; i < n; i++)
        {
            float deg = -70 + 140 * i / (n - 1) + rng.Range(-8, 8);
            Fern(c, rng, x, y, size * rng.Range(0.75f, 1.05f), deg, color, line);
        }
    }

    /// <summary>A cycad or tree fern: a scaly trunk with a crown of long feathery leaves.</summary>
    public static void Palm(SKCanvas c, Rng rng, float x, float y, float height, float lean, SKColor trunk, SKColor leaf, SKColor line)
    {
        var top = new SKPoint(x + lean, y - height);
        using var stem = Geo.Tube([new(x, y), new(x + lean * 0.3f, y - height * 0.5f), top], [height * 0.1f, height * 0.075f, height * 0.06f]);
        Ink.Shape(c, stem, trunk, line, 3);
        for (float t = 0.05f; t < 0.95f; t += 0.06f)
        {
            var p = Geo.Lerp(new SKPoint(x, y), top, t);
            // Half the trunk's width at this height, following the same taper from 0.1 to 0.06 as
            // the tube. For a height of 200 that is 10 at the foot, narrowing towards 6 at the
            // top.
            float w = height * (0.1f - 0.04f * t) * 0.5f;
            using var ring = Ink.Stroke(Ink.Dark(trunk, 0.4f), 2);
            // Skia measures angles clockwise from the right, so 10 to 170 degrees is the lower
            // half of the oval, the part of a ring seen from the front.
            c.DrawArc(new SKRect(p.X - w, p.Y - w * 0.4f, p.X + w, p.Y + w * 0.4f), 10, 160, false, ring);
        }
        int leaves = 7 + rng.Int(3);
        for (int i = 0; i < leaves; i++)
        {
            // The fan reaches 100 degrees to each side, past horizontal, so the outermost leaves
            // start out pointing slightly downwards.
            float deg = -100 + 200 * i / (leaves - 1) + rng.Range(-6, 6);
            Fern(c, rng, top.X, top.Y, height * rng.Range(0.45f, 0.6f), deg, leaf, line);
        }
        // Hides the spot where the leaf stems meet, so it has to come after the crown.
        Ink.Circle(c, top.X, top.Y, height * 0.05f, Ink.Dark(trunk, 0.2f));
    }

    /// <summary>A layered conifer with needle strokes on every tier.</summary>
    public static void Conifer(SKCanvas c, Rng rng, float x, float y, float height, SKColor color, SKColor line)
    {
        using var trunk = Geo.Polygon(new(x - height * 0.035f, y), new(x - height * 0.02f, y - height * 0.3f), new(x + height * 0.02f, y - height * 0.3f), new(x + height * 0.035f, y));
        Ink.Shape(c, trunk, new SKColor(110, 74, 48), line, 2.5f);
        int tiers = 5;
        // Tiers go from the bottom up, each overlapping the one below. For a height of 100 their
        // bases sit 18, 34, 50, 66 and 82 above the ground and each is 28 tall, so the highest tip
        // ends near 110, a little over the nominal height.
        for (int i = 0; i < tiers; i++)
        {
            float t = i / (float)tiers, w = height * (0.36f - 0.26f * t), ty = y - height * (0.18f + 0.16f * i), th = height * 0.28f;
            using var tier = Geo.Smooth(true, x - w, ty, x - w * 0.5f, ty - th * 0.35f, x, ty - th, x + w * 0.5f, ty - th * 0.35f, x + w, ty, x, ty + th * 0.08f);
            var col = Ink.Vary(color, rng, 0.1f);
            Ink.Shape(c, tier, col, line, 2.5f);
            using var needle = Ink.Stroke(Ink.Dark(col, 0.3f), 1.4f);
            // The number of needles follows the tier's width, which keeps their density similar on
            // wide and narrow tiers.
            for (int k = 0; k < (int)(w * 0.6f); k++)
            {
                // The tier slopes down to its edges, so the height allowed for a needle shrinks
                // with distance from the middle: up to 0.6 of th at the centre but only 0.09 at
                // 0.85 of the width. That is why nx must be drawn before ny.
                float nx = x + rng.Range(-0.85f, 0.85f) * w, ny = ty - rng.Range(0.02f, 0.6f) * th * (1 - Math.Abs(nx - x) / w);
                c.DrawLine(nx, ny, nx + (nx < x ? -6 : 6), ny + 5, needle);
            }
        }
    }

    /// <summary>A monkey-puzzle tree: a tall bare trunk with an umbrella of branch tufts.</summary>
    public static void Araucaria(SKCanvas c, Rng rng, float x, float y, float height, SKColor color, SKColor line)
    {
        using var trunk = Geo.Tube([new(x, y), new(x + height * 0.01f, y - height * 0.6f), new(x, y - height * 0.95f)], [height * 0.05f, height * 0.035f, height * 0.02f]);
        Ink.Shape(c, trunk, new SKColor(122, 86, 60), line, 3);
        for (int i = 0; i < 16; i++)
        {
            // Branches alternate left and right while climbing from 0.55 to 0.97 of the height.
            // Dividing by 15 makes the last of the 16 land exactly on t = 1, and the shrinking
            // reach forms the umbrella.
            float t = i / 15f, side = i % 2 == 0 ? -1 : 1;
            float by = y - height * (0.55f + 0.42f * t), reach = height * (0.34f - 0.22f * t) * rng.Range(0.8f, 1.1f);
            var from = new SKPoint(x, by);
            var to = new SKPoint(x + side * reach, by + reach * 0.25f);
            Ink.Line(c, from, to, Ink.Dark(new SKColor(122, 86, 60), 0.2f), 4);
            // A flat, fluffy pad of needles at the branch end, with needles hanging from its underside.
            var centre = new SKPoint(to.X - side * reach * 0.25f, to.Y - 10);
            float rx = reach * 0.45f, ry = height * 0.03f;
            var pts = new SKPoint[14];
            for (int k = 0; k < pts.Length; k++)
            {
                // Each outline point is pushed in or out on its own, but the angles stay in order,
                // so the pad is ragged without its outline crossing itself.
                float a = k * MathF.Tau / pts.Length, wob = rng.Range(0.8f, 1.15f);
                pts[k] = new SKPoint(centre.X + MathF.Cos(a) * rx * wob, centre.Y + MathF.Sin(a) * ry * wob);
            }
            using var pad = Geo.Smooth(pts, true);
            var col = Ink.Vary(color, rng, 0.12f);
            Ink.Shape(c, pad, col, line, 2.5f);
            using var needle = Ink.Stroke(Ink.Dark(col, 0.35f), 1.6f);
            for (int k = 0; k < 22; k++)
            {
                float nx = centre.X + rng.Range(-0.9f, 0.9f) * rx;
                // Needles start inside the pad, below its centre, and are drawn after it, so no
                // gap shows between them and its lower edge.
                float ny = centre.Y + ry * 0.4f;
                c.DrawLine(nx, ny, nx + rng.Range(-4, 4), ny + rng.Range(8, 16), needle);
            }
            using var lit = Ink.Stroke(Ink.Light(col, 0.35f), 1.6f);
            for (int k = 0; k < 10; k++)
            {
                float nx = centre.X + rng.Range(-0.7f, 0.7f) * rx;
                c.DrawLine(nx, centre.Y - ry * 0.3f, nx + rng.Range(4, 9), centre.Y - ry * 0.1f, lit);
            }
        }
    }

    /// <summary>Horsetails: jointed upright stems with whorls of thin branches.</summary>
    public static void Horsetails(SKCanvas c, Rng rng, float x, float y, float height, int stems, SKColor color, SKColor line)
    {
        for (int s = 0; s < stems; s++)
        {
            float sx = x + rng.Range(-0.4f, 0.4f) * height * 0.5f, h = height * rng.Range(0.6f, 1f), lean = rng.Range(-0.1f, 0.1f) * h;
            var top = new SKPoint(sx + lean, y - h);
            // The wide dark line goes under the narrower coloured one, leaving an outline of 1.5
            // on each side.
            Ink.Line(c, new SKPoint(sx, y), top, line, 7);
            Ink.Line(c, new SKPoint(sx, y), top, color, 4);
            for (float t = 0.12f; t < 0.98f; t += 0.09f)
            {
                var p = Geo.Lerp(new SKPoint(sx, y), top, t);
                Ink.Line(c, new SKPoint(p.X - 5, p.Y), new SKPoint(p.X + 5, p.Y), line, 2.5f);
                // The lower part of the stem keeps its joints but no branches. Above it branches
                // shorten with height, and 1.1 - t stays positive because the loop ends before
                // 0.98.
                if (t > 0.3f)
                    for (int k = -1; k <= 1; k += 2)
                        Ink.Line(c, p, new SKPoint(p.X + k * h * 0.09f * (1.1f - t), p.Y - h * 0.04f), Ink.Dark(color, 0.15f), 1.6f);
            }
            using var cone = Geo.Ellipse(top.X, top.Y - 6, 5, 10);
            Ink.Shape(c, cone, new SKColor(150, 110, 60), line, 1.5f);
        }
    }

    /// <summary>Reeds at a water's edge: long thin leaves and a few seed heads.</summary>
    public static void Reeds(SKCanvas c, Rng rng, SKRect area, int count, SKColor color, SKColor line)
    {
        for (int i = 0; i < count; i++)
        {
            // Reeds root within 10 of the area's bottom edge, and the area's height sets the
            // tallest leaf, so the rectangle describes the whole stand and not just the ground.
            float x = rng.Range(area.Left, area.Right), y = area.Bottom - rng.Range(0, 10), h = rng.Range(0.6f, 1f) * area.Height;
            float lean = rng.Range(-0.25f, 0.25f) * h;
            using var leaf = Geo.Smooth(false, x, y, x + lean * 0.2f, y - h * 0.5f, x + lean, y - h);
            Ink.StrokePath(c, leaf, line, 5);
            Ink.StrokePath(c, leaf, Ink.Vary(color, rng, 0.15f), 3);
            if (rng.Chance(0.3f))
            {
                using var head = Geo.Ellipse(x + lean, y - h, 5, 14, lean * 0.3f);
                Ink.Shape(c, head, new SKColor(120, 76, 40), line, 1.5f);
            }
        }
    }

    /// <summary>Little five-petal flowers (for the later pages, once flowering plants had appeared).</summary>
    public static void Flowers(SKCanvas c, Rng rng, SKRect area, int count, SKColor[] petals, SKColor line)
    {
        for (int i = 0; i < count; i++)
        {
            // Flowers lower in the area count as nearer: the random radius is scaled from 0.6 at
            // the top to 1 at the bottom.
            float x = rng.Range(area.Left, area.Right), y = rng.Range(area.Top, area.Bottom), r = rng.Range(5, 10) * (0.6f + 0.4f * (y - area.Top) / area.Height);
            Ink.Line(c, new SKPoint(x, y), new SKPoint(x + rng.Range(-3, 3), y + r * 2.5f), Ink.Dark(new SKColor(70, 130, 60), 0.2f), 2);
            // The petals array needs at least one colour, since Pick takes a remainder by its
            // length.
            var col = rng.Pick(petals);
            for (int k = 0; k < 5; k++)
            {
                // Petals sit a fifth of a turn apart. Adding i turns each flower one radian
                // further than the last, so they do not all face the same way.
                var p = Geo.Polar(new SKPoint(x, y), r * 0.75f, k * MathF.Tau / 5 + i);
                Ink.Circle(c, p.X, p.Y, r * 0.55f, col);
                Ink.Ring(c, p.X, p.Y, r * 0.55f, line, 1.2f);
            }
            // Drawn over the petals to cover their overlapping inner edges.
            Ink.Circle(c, x, y, r * 0.38f, new SKColor(255, 214, 64));
            Ink.Ring(c, x, y, r * 0.38f, line, 1.2f);
        }
    }

    /// <summary>A swaying ribbon of kelp with bladders.</summary>
    public static void Seaweed(SKCanvas c, Rng rng, float x, float y, float height, SKColor color, SKColor line)
    {
        var spine = new List<SKPoint>();
        var widths = new List<float>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            // The sway covers 5 radians, most of one wave, from foot to tip. Using x as the phase
            // makes plants at different positions bend differently without a random draw.
            spine.Add(new SKPoint(x + MathF.Sin(t * 5 + x) * height * 0.08f, y - t * height));
            widths.Add(height * (0.07f - 0.05f * t));
        }
        using var ribbon = Geo.Tube(spine, widths);
        Ink.Shape(c, ribbon, Ink.Vary(color, rng, 0.12f), line, 2.5f);
        using var vein = Geo.Smooth(spine, false);
        Ink.StrokePath(c, vein, Ink.Dark(color, 0.35f), 1.8f);
        // Bladders skip both ends of the spine and switch sides at each point, set out from it by
        // 0.8 of the ribbon's width there.
        for (int i = 1; i < 6; i++)
        {
            var p = spine[i];
            float side = i % 2 == 0 ? 1 : -1, r = height * 0.025f;
            Ink.Circle(c, p.X + side * widths[i] * 0.8f, p.Y, r, Ink.Light(color, 0.3f));
            Ink.Ring(c, p.X + side * widths[i] * 0.8f, p.Y, r, line, 1.5f);
        }
    }
}
