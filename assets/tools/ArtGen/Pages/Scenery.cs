/*
 * Paints the backdrop of a page: sky, sun, clouds, land, volcanoes, stones and water, each
 * straight onto the canvas. Methods lay down a gradient fill, then texture, then mostly an
 * outline, and this order matters because later strokes cover earlier ones. Where texture could
 * spill over an edge, the canvas is clipped to the shape between Save and Restore. Hills also
 * returns its outline, which Dunes uses to keep its ripples inside. Shapes vary through the Rng
 * passed in, so changing the number or order of draws alters everything later on that stream.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>Sky, sun, clouds, hills, mountains, volcanoes, stones and water, in page pixels.</summary>
static class Scenery
{
    public static void Sky(SKCanvas c, SKRect r, params SKColor[] colors)
    {
        using var p = Ink.Vertical(r.Top, r.Bottom, colors);
        c.DrawRect(r, p);
    }

    /// <summary>A sun with a glow and pointed rays, each ray a little different.</summary>
    public static void Sun(SKCanvas c, Rng rng, float x, float y, float r, SKColor core, SKColor rays, int rayCount = 16)
    {
        // Painted first so that rays and disc lie on top. Both ends of the gradient use the same
        // colour, so only the alpha fades, reaching 0 exactly at the circle's edge.
        using (var glow = Ink.Radial(new SKPoint(x, y), r * 3.2f, core.WithAlpha(120), core.WithAlpha(0))) c.DrawCircle(x, y, r * 3.2f, glow);
        for (int i = 0; i < rayCount; i++)
        {
            // Each ray is 0.22 radians wide at its base. The default 16 rays are about 0.39 apart,
            // which leaves gaps; from about 29 rays the bases would overlap.
            float a = i * MathF.Tau / rayCount + 0.1f, len = r * rng.Range(1.45f, 1.85f), w = 0.11f;
            using var ray = Geo.Polygon(Geo.Polar(new(x, y), r * 1.12f, a - w), Geo.Polar(new(x, y), len, a), Geo.Polar(new(x, y), r * 1.12f, a + w));
            Ink.Shape(c, ray, rays, Ink.Dark(rays, 0.3f), 2.5f);
        }
        // The gradient's centre sits up and to the left of the disc's, so the sun looks lit from
        // that side.
        using var disc = Ink.Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.3f, Ink.Light(core, 0.5f), core, Ink.Dark(core, 0.12f));
        c.DrawCircle(x, y, r, disc);
        Ink.Ring(c, x, y, r, Ink.Dark(rays, 0.35f), 4);
        for (int i = 0; i < 10; i++)
            Ink.Circle(c, x + rng.Range(-0.6f, 0.6f) * r, y + rng.Range(-0.6f, 0.6f) * r, rng.Range(3, 8), Ink.Light(core, 0.4f).WithAlpha(150));
    }

    /// <summary>A puffy cloud: a row of circles over a flat bottom.</summary>
    public static void Cloud(SKCanvas c, Rng rng, float x, float y, float w, SKColor color, SKColor line)
    {
        // Gives 4 to 6 puffs.
        int n = 4 + rng.Int(3);
        var parts = new List<SKPath>();
        for (int i = 0; i < n; i++)
        {
            // The sine is highest in the middle of the row, so the centre puffs are biggest and
            // sit highest. With 5 puffs, before the random factor, the middle one has a radius of
            // 0.25 w and the end ones about 0.16 w.
            float t = (i + 0.5f) / n, bump = MathF.Sin(t * MathF.PI);
            float r = w * (0.12f + 0.13f * bump) * rng.Range(0.85f, 1.15f);
            var p = new SKPath();
            p.AddCircle(x - w / 2 + t * w, y - r * 0.55f - bump * w * 0.05f, r);
            parts.Add(p);
        }
        var flat = new SKPath();
        flat.AddRoundRect(new SKRect(x - w / 2 - w * 0.06f, y - w * 0.1f, x + w / 2 + w * 0.06f, y + w * 0.05f), w * 0.07f, w * 0.07f);
        parts.Add(flat);
        // Merging puffs and base into one path makes the outline follow only the outer edge, with
        // no circles showing inside. The separate parts are not needed after this.
        using var cloud = Geo.Union(parts.ToArray());
        foreach (var p in parts) p.Dispose();
        var b = cloud.Bounds;
        // The gradient spans the merged shape's real bounds, since the height of the puffs is
        // random.
        using (var fill = Ink.Vertical(b.Top, b.Bottom, Ink.Light(color, 0.5f), color, Ink.Dark(color, 0.1f))) c.DrawPath(cloud, fill);
        Ink.StrokePath(c, cloud, line, 3);
        using var shade = Ink.Stroke(Ink.Dark(color, 0.15f), 2.5f);
        for (int i = 0; i < 3; i++)
        {
            float cx = x + rng.Range(-0.35f, 0.35f) * w, cy = y - rng.Range(0.02f, 0.12f) * w, rr = w * rng.Range(0.06f, 0.1f);
            c.DrawArc(new SKRect(cx - rr, cy - rr, cx + rr, cy + rr), 200, 100, false, shade);
        }
    }

    /// <summary>A rolling ridge filled down to <paramref name="bottom"/>, with tufts along the top.</summary>
    public static SKPath Hills(SKCanvas c, Rng rng, SKRect span, float ridge, float amplitude, int bumps, SKColor top, SKColor bottomColor, SKColor line, bool tufts = true)
    {
        // The caller owns the returned path and must dispose it.
        var pts = new List<SKPoint>();
        for (int i = 0; i <= bumps * 2; i++)
        {
            // Points run 40 past both sides of the span, so the ends of the ridge and the closing
            // edges of the outline fall outside it.
            float x = span.Left - 40 + (span.Width + 80) * i / (bumps * 2f);
            // Odd points are crests and even ones dips. With an amplitude of 70, crests stand 42
            // to 77 above the ridge, while dips lie between 14 above and 10.5 below it.
            float y = ridge - (i % 2 == 1 ? amplitude * rng.Range(0.6f, 1.1f) : amplitude * rng.Range(-0.15f, 0.2f));
            pts.Add(new SKPoint(x, y));
        }
        using var edge = Geo.Smooth(pts, false);
        // The ridge stays a separate open path, so it can be stroked and measured without the
        // sides and bottom of the closed hill.
        var hill = new SKPath(edge);
        hill.LineTo(span.Right + 40, span.Bottom);
        hill.LineTo(span.Left - 40, span.Bottom);
        hill.Close();
        using (var fill = Ink.Vertical(ridge - amplitude, span.Bottom, top, bottomColor)) c.DrawPath(hill, fill);
        c.Save();
        c.ClipPath(hill, SKClipOperation.Intersect, true);
        // About one speck for each 900 square pixels below the ridge: a span 1240 wide and 300
        // deep gets 413. Specks that land in the sky above the curve are cut off by the clip, and
        // a ridge at or below the bottom gives none.
        for (int i = 0, n = (int)(span.Width * (span.Bottom - ridge) / 900); i < n; i++)
        {
            float x = rng.Range(span.Left, span.Right), y = rng.Range(ridge - amplitude, span.Bottom);
            Ink.Circle(c, x, y, rng.Range(1.5f, 4f), (rng.Chance(0.5f) ? Ink.Dark(top, 0.25f) : Ink.Light(top, 0.25f)).WithAlpha(140));
        }
        c.Restore();
        Ink.StrokePath(c, edge, line, 4);
        if (!tufts) return hill;
        using var tuft = Ink.Stroke(line, 2.2f);
        using var measure = new SKPathMeasure(edge);
        // Steps are measured along the curve and not in x, so tufts are spaced alike on steep and
        // flat stretches. Each is three strokes that spread from 4 apart at the root to 9 apart at
        // the tips.
        for (float d = rng.Range(0, 40); d < measure.Length; d += rng.Range(18, 55))
        {
            measure.GetPosition(d, out var p);
            for (int k = -1; k <= 1; k++) c.DrawLine(p.X + k * 4, p.Y + 2, p.X + k * 9, p.Y - rng.Range(8, 16), tuft);
        }
        return hill;
    }

    /// <summary>A jagged mountain range with pale caps, for the far distance.</summary>
    public static void Mountains(SKCanvas c, Rng rng, SKRect span, float baseY, float height, int peaks, SKColor color, SKColor cap, SKColor line)
    {
        for (int i = 0; i < peaks; i++)
        {
            // Every peak stays in its own slot of the span but is 1.1 to 1.6 slots wide, so
            // neighbours tend to overlap into one range. With 4 peaks over 1200, slots are 300 and
            // mountains 330 to 480 wide.
            float cx = span.Left + span.Width * (i + rng.Range(0.2f, 0.8f)) / peaks, h = height * rng.Range(0.6f, 1f), w = span.Width / peaks * rng.Range(1.1f, 1.6f);
            var top = new SKPoint(cx, baseY - h);
            var shoulderL = new SKPoint(cx - w * 0.22f, baseY - h * 0.62f);
            var shoulderR = new SKPoint(cx + w * 0.2f, baseY - h * 0.55f);
            using var m = Geo.Polygon(new(cx - w / 2, baseY), shoulderL, new(cx - w * 0.08f, baseY - h * 0.8f), top, new(cx + w * 0.1f, baseY - h * 0.85f), shoulderR, new(cx + w / 2, baseY));
            using (var fill = Ink.Vertical(baseY - h, baseY, Ink.Light(color, 0.1f), Ink.Dark(color, 0.15f))) c.DrawPath(m, fill);
            // The cap reuses the mountain's three highest corners so that its upper edges match
            // exactly, and the other three points make the ragged snow line. Change these corners
            // together with those of the mountain.
            using var snow = Geo.Polygon(new(cx - w * 0.08f, baseY - h * 0.8f), top, new(cx + w * 0.1f, baseY - h * 0.85f),
                new(cx + w * 0.07f, baseY - h * 0.72f), new(cx + w * 0.02f, baseY - h * 0.78f), new(cx - w * 0.04f, baseY - h * 0.7f));
            Ink.FillPath(c, snow, cap);
            Ink.StrokePath(c, m, line, 3);
            Ink.Line(c, top, new SKPoint(cx + w * 0.05f, baseY), Ink.Dark(color, 0.25f).WithAlpha(120), 2);
        }
    }

    /// <summary>A cone with a crater, glowing lava runs and, when erupting, a tower of smoke and flying rocks.</summary>
    public static void Volcano(SKCanvas c, Rng rng, float cx, float baseY, float w, float h, SKColor rock, SKColor lava, bool erupting)
    {
        // Distance from the centre to the rim on each side, so the opening is 0.32 of the
        // volcano's width.
        float craterW = w * 0.16f;
        if (erupting)
        {
            // One billowing column: the puffs are merged so only its outer edge is outlined.
            var puffs = new List<SKPath>();
            for (int i = 0; i < 14; i++)
            {
                // Puffs widen, scatter more and drift right as they rise, and the last is centred
                // a little over 0.9 h above the crater. The column is drawn before the cone, which
                // then hides its foot.
                float t = i / 13f, r = w * (0.07f + 0.1f * t) * rng.Range(0.8f, 1.2f);
                float x = cx + rng.Range(-0.12f, 0.12f) * w * (0.3f + t) + t * w * 0.15f, y = baseY - h - t * h * 0.9f - r * 0.3f;
                var p = new SKPath();
                p.AddCircle(x, y, r);
                puffs.Add(p);
            }
            using var column = Geo.Union(puffs.ToArray());
            var b = column.Bounds;
            using (var fill = Ink.Vertical(b.Top, b.Bottom, new SKColor(190, 180, 178), new SKColor(110, 98, 96), new SKColor(70, 60, 60))) c.DrawPath(column, fill);
            using var curl = Ink.Stroke(new SKColor(60, 50, 50, 160), 3);
            // The single puffs are kept until here because their bounds place the curls inside the
            // merged column; each is disposed once its curl is drawn.
            foreach (var p in puffs)
            {
                var pb = p.Bounds;
                c.DrawArc(new SKRect(pb.Left + pb.Width * 0.2f, pb.Top + pb.Height * 0.2f, pb.Right - pb.Width * 0.2f, pb.Bottom - pb.Height * 0.2f), 200, 110, false, curl);
                p.Dispose();
            }
            Ink.StrokePath(c, column, new SKColor(50, 40, 40), 3.5f);
        }
        using var cone = Geo.Smooth(false, cx - w / 2, baseY, cx - w * 0.22f, baseY - h * 0.55f, cx - craterW, baseY - h);
        cone.LineTo(cx + craterW, baseY - h);
        using var right = Geo.Smooth(false, cx + craterW, baseY - h, cx + w * 0.24f, baseY - h * 0.5f, cx + w / 2, baseY);
        // Extend joins the right flank to the rim line instead of starting a new contour, so Close
        // yields one outline that can be filled and used as a clip.
        cone.AddPath(right, SKPathAddMode.Extend);
        cone.Close();
        using (var fill = Ink.Vertical(baseY - h, baseY, Ink.Light(rock, 0.1f), Ink.Dark(rock, 0.3f))) c.DrawPath(cone, fill);
        c.Save();
        c.ClipPath(cone, SKClipOperation.Intersect, true);
        // Ledges are scattered over the cone's whole bounding box, and the clip removes whatever
        // falls outside the flanks.
        for (int i = 0; i < 40; i++)
        {
            float x = cx + rng.Range(-0.5f, 0.5f) * w, y = baseY - rng.Range(0, 1) * h;
            using var ledge = Ink.Stroke(Ink.Dark(rock, 0.35f), 2.5f);
            c.DrawLine(x, y, x + rng.Range(12, 40), y + rng.Range(-3, 6), ledge);
        }
        c.Restore();
        if (erupting)
            for (int i = 0; i < 4; i++)
            {
                float sx = cx + rng.Range(-0.7f, 0.7f) * craterW, wig = rng.Range(-0.18f, 0.18f) * w;
                // Runs start inside the rim and stop 0.25 to 0.45 of the height above the ground,
                // so the lava does not reach the foot.
                using var run = Geo.Smooth(false, sx, baseY - h, sx + wig * 0.3f, baseY - h * 0.7f, sx + wig, baseY - h * rng.Range(0.25f, 0.45f));
                // Three strokes of shrinking width on the same path give a dark edge, a bright
                // body and a hot centre; they only work in this order.
                Ink.StrokePath(c, run, Ink.Dark(lava, 0.2f), 16);
                Ink.StrokePath(c, run, lava, 10);
                Ink.StrokePath(c, run, Ink.Light(lava, 0.5f), 3.5f);
            }
        Ink.StrokePath(c, cone, Ink.Dark(rock, 0.55f), 4);
        // Drawn after the lava runs so that it covers their rounded upper ends.
        using var crater = Geo.Ellipse(cx, baseY - h, craterW, craterW * 0.28f);
        Ink.Shape(c, crater, erupting ? lava : Ink.Dark(rock, 0.4f), Ink.Dark(rock, 0.55f), 3);
        if (erupting)
            for (int i = 0; i < 9; i++)
            {
                float x = cx + rng.Range(-0.35f, 0.35f) * w, y = baseY - h - rng.Range(0.1f, 0.7f) * h;
                Ink.Circle(c, x, y, rng.Range(4, 9), lava);
                Ink.Ring(c, x, y, rng.Range(4, 9), Ink.Dark(lava, 0.4f), 2);
            }
    }

    /// <summary>Irregular stones with a lit top edge and a crack or two.</summary>
    public static void Stones(SKCanvas c, Rng rng, SKRect area, int count, SKColor color, SKColor line, float minR = 10, float maxR = 34)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(area.Left, area.Right), y = rng.Range(area.Top, area.Bottom), r = rng.Range(minR, maxR);
            Stone(c, rng, x, y, r, Ink.Vary(color, rng, 0.18f), line);
        }
    }

    public static void Stone(SKCanvas c, Rng rng, float x, float y, float r, SKColor color, SKColor line)
    {
        // Gives 6 to 8 corners, so n - 1 below is at least 5.
        int n = 6 + rng.Int(3);
        var pts = new SKPoint[n];
        for (int k = 0; k < n; k++)
        {
            // Angles go from 180 to 360 degrees, which is the upper half of a circle because y
            // grows downwards. The first and last corners therefore lie on y, and closing the
            // polygon between them gives the stone a flat base. With 6 corners they are 36 degrees
            // apart.
            var a = MathF.PI + k * MathF.PI / (n - 1);
            pts[k] = new SKPoint(x + MathF.Cos(a) * r * rng.Range(0.85f, 1.1f), y + MathF.Sin(a) * r * 0.7f * rng.Range(0.75f, 1.1f));
        }
        using var stone = Geo.Polygon(pts);
        using (var fill = Ink.Vertical(y - r * 0.7f, y, Ink.Light(color, 0.25f), Ink.Dark(color, 0.2f))) c.DrawPath(stone, fill);
        Ink.StrokePath(c, stone, line, Math.Max(1.5f, r * 0.1f));
        // Small stones get no crack.
        if (r > 12) Ink.Line(c, new(x - r * 0.2f, y - r * 0.4f), new(x + r * 0.05f, y - r * 0.15f), Ink.Dark(color, 0.4f), Math.Max(1, r * 0.07f));
    }

    /// <summary>A horizontal stretch of water with ripples and glints.</summary>
    public static void Water(SKCanvas c, Rng rng, SKRect r, SKColor top, SKColor bottom, SKColor ripple)
    {
        using (var p = Ink.Vertical(r.Top, r.Bottom, top, bottom)) c.DrawRect(r, p);
        using var wave = Ink.Stroke(ripple, 2.5f);
        for (float y = r.Top + 10; y < r.Bottom; y += rng.Range(12, 22))
            for (float x = r.Left + rng.Range(-30, 10); x < r.Right; x += rng.Range(40, 110))
            {
                // Ripples grow from about 0.6 to 1.6 times their random width towards the bottom,
                // so the lower water looks nearer.
                float w = rng.Range(16, 46) * (0.6f + (y - r.Top) / r.Height);
                c.DrawArc(new SKRect(x, y - 5, x + w, y + 5), 200, 140, false, wave);
            }
    }

    /// <summary>Sand dunes: overlapping swells with wind ripples.</summary>
    public static void Dunes(SKCanvas c, Rng rng, SKRect span, float ridge, SKColor light, SKColor dark, SKColor line)
    {
        // Hills draws the sand itself, with two swells and no grass tufts. Its returned path is
        // held until the method ends because it serves as the clip for the ripples.
        using var hill = Hills(c, rng, span, ridge, 70, 2, light, dark, line, tufts: false);
        c.Save();
        c.ClipPath(hill, SKClipOperation.Intersect, true);
        using var ripple = Ink.Stroke(Ink.Dark(light, 0.22f), 2);
        // Rows begin 60 above the ridge because the swells can rise up to 77 over it; the clip
        // removes the parts that hang in the sky.
        for (float y = ridge - 60; y < span.Bottom; y += rng.Range(9, 16))
        {
            float x = span.Left + rng.Range(-60, 0);
            while (x < span.Right)
            {
                float w = rng.Range(40, 120);
                using var wig = Geo.Smooth(false, x, y, x + w * 0.5f, y - rng.Range(2, 6), x + w, y + rng.Range(-2, 3));
                c.DrawPath(wig, ripple);
                // Moves past the dash just drawn plus a gap, at least 50 in total, so the row is
                // broken up and the loop must end.
                x += w + rng.Range(10, 40);
            }
        }
        c.Restore();
    }
}
