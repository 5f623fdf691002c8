using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// Draws what a family's table adds over a page: a hand's fingers, a hard cast shadow and a lamp's glare spot.
/// Shapes are laid out in the page's own units (u to the right, v up, 0 to 1 across the page) and projected, so they
/// shrink and tilt with the page; their size is searched so they cover the share of the page asked for.
/// </summary>
static class Effects
{
    const int Grid = 40;

    /// <param name="hand">Where the fingers and hand are drawn is marked 255 here: the truth a mask of what covers the page is measured against.</param>
    public static void Draw(Mat frame, Mat hand, CameraIntrinsics k, PicturePlacement p, PageEffects effects, Random rng)
    {
        if (effects.FingerShare > 0) Fingers(frame, hand, k, p, Math.Clamp(effects.FingerShare, 0.02f, 0.6f), rng);
        if (effects.ShadowShare > 0 && effects.ShadowLight is > 0 and < 1) Shadow(frame, k, p, effects.ShadowShare, effects.ShadowLight, rng);
        if (effects.GlareRadius > 0) Glare(frame, k, p, effects.GlareRadius, rng);
    }

    static Point ToFrame(CameraIntrinsics k, PicturePlacement p, Vector2 uv, float above = 0)
    {
        var local = new Vector3((uv.X - 0.5f) * p.Picture.WidthMeters, above, (uv.Y - 0.5f) * p.Picture.HeightMeters);
        var c = p.Position + Vector3.Transform(local, p.Rotation);
        var px = k.Project(c with { Z = Math.Max(c.Z, 0.01f) });
        return new Point(px.X * 16, px.Y * 16);   // 4 bits of sub-pixel for the anti-aliased fill
    }

    // Share of the page's grid of sample points that falls inside any of the shapes (page units).
    static float Covered(IReadOnlyList<Vector2[]> shapes)
    {
        int hit = 0;
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                var q = new Vector2((x + 0.5f) / Grid, (y + 0.5f) / Grid);
                if (shapes.Any(s => Contains(s, q))) hit++;
            }
        return (float)hit / (Grid * Grid);
    }

    static bool Contains(Vector2[] polygon, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    // The largest scale in (0, top] whose shapes cover no more than `share`, by halving.
    static float Fit(Func<float, IReadOnlyList<Vector2[]>> shapes, float share, float top)
    {
        float lo = 0, hi = top;
        for (int i = 0; i < 14; i++)
        {
            float mid = (lo + hi) / 2;
            if (Covered(shapes(mid)) > share) hi = mid; else lo = mid;
        }
        return lo;
    }

    static void Fingers(Mat frame, Mat hand, CameraIntrinsics k, PicturePlacement p, float share, Random rng)
    {
        float w = p.Picture.WidthMeters, h = p.Picture.HeightMeters;
        // Where the hand comes in: a point on the outline, a corner as often as an edge's middle.
        float along = rng.NextSingle();
        int side = rng.Next(4);
        Vector2 entry = side switch { 0 => new(along, 0), 1 => new(1, along), 2 => new(1 - along, 1), _ => new(0, 1 - along) };
        var inward = side switch { 0 => new Vector2(0, 1), 1 => new Vector2(-1, 0), 2 => new Vector2(0, -1), _ => new Vector2(1, 0) };
        float turn = (rng.NextSingle() - 0.5f) * 1.2f;
        inward = Vector2.Normalize(new Vector2(inward.X * MathF.Cos(turn) - inward.Y * MathF.Sin(turn), inward.X * MathF.Sin(turn) + inward.Y * MathF.Cos(turn)));
        // In metres first, then page units: fingers are about 1.7 cm wide whatever the page's size.
        var across = new Vector2(-inward.Y, inward.X);
        float[] lengths = [0.065f, 0.078f, 0.074f, 0.06f];
        float[] offsets = [-0.03f, -0.01f, 0.01f, 0.03f];
        Vector2 Units(Vector2 metres) => new(metres.X / w, metres.Y / h);
        IReadOnlyList<Vector2[]> Shapes(float reach)
        {
            // The palm's front edge `reach - 0.05` m in from the entry point, the fingers beyond it.
            var shapes = new List<Vector2[]>();
            float palmFront = reach - 0.05f;
            var palmCentre = entry + Units(inward * (palmFront - 0.07f));
            shapes.Add(Rectangle(palmCentre, Units(inward * 0.07f), Units(across * 0.045f)));
            // The forearm behind the palm, out past the page's edge, so a deeper reach always covers more.
            var armCentre = entry + Units(inward * (palmFront - 0.14f - 0.25f));
            shapes.Add(Rectangle(armCentre, Units(inward * 0.25f), Units(across * 0.035f)));
            for (int f = 0; f < 4; f++)
            {
                var root = entry + Units(inward * palmFront + across * offsets[f]);
                float length = lengths[f] * Math.Clamp(reach / 0.08f, 0.3f, 1f);
                var tip = root + Units(inward * length);
                shapes.Add(Capsule(root, tip, Units(across * 0.0085f), Units(inward * 0.0085f)));
            }
            return shapes;
        }
        float reach = Fit(Shapes, share, Math.Max(w, h) * 2f);
        var colour = new Scalar(rng.Next(110, 170), rng.Next(140, 190), rng.Next(185, 235));
        foreach (var shape in Shapes(reach))
        {
            var pts = shape.Select(q => ToFrame(k, p, q, 0.01f)).ToArray();
            Cv2.FillPoly(frame, [pts], colour, LineTypes.AntiAlias, shift: 4);
            Cv2.FillPoly(hand, [pts], new Scalar(255), LineTypes.Link8, shift: 4);
            // A darker rim where the finger turns away from the light.
            Cv2.Polylines(frame, [pts], true, new Scalar(colour.Val0 * 0.7, colour.Val1 * 0.7, colour.Val2 * 0.7), 2, LineTypes.AntiAlias, shift: 4);
        }
    }

    static Vector2[] Rectangle(Vector2 centre, Vector2 halfLength, Vector2 halfWidth) =>
        [centre - halfLength - halfWidth, centre + halfLength - halfWidth, centre + halfLength + halfWidth, centre - halfLength + halfWidth];

    static Vector2[] Capsule(Vector2 root, Vector2 tip, Vector2 halfWidth, Vector2 tipRadius)
    {
        var pts = new List<Vector2> { root - halfWidth, tip - halfWidth };
        var forward = tipRadius;
        for (int i = 1; i < 8; i++)
        {
            float a = MathF.PI * i / 8;
            pts.Add(tip - halfWidth * MathF.Cos(a) + forward * MathF.Sin(a));
        }
        pts.Add(tip + halfWidth);
        pts.Add(root + halfWidth);
        return pts.ToArray();
    }

    static void Shadow(Mat frame, CameraIntrinsics k, PicturePlacement p, float share, float light, Random rng)
    {
        Func<float, IReadOnlyList<Vector2[]>> Shapes;
        if (rng.Next(2) == 0)
        {
            // A straight edge (a lamp arm, a book's edge): everything beyond a line across the page.
            float angle = rng.NextSingle() * MathF.PI * 2;
            var n = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var along = new Vector2(-n.Y, n.X);
            var centre = new Vector2(0.5f, 0.5f);
            Shapes = t =>
            {
                var edge = centre + n * (0.75f - t);
                return [[edge - along * 3, edge + along * 3, edge + along * 3 + n * 3, edge - along * 3 + n * 3]];
            };
            Draw(frame, k, p, Shapes(Fit(Shapes, share, 1.5f)), light);
        }
        else
        {
            // A head or a hand: a round shadow reaching in from beyond a random point of the outline.
            float angle = rng.NextSingle() * MathF.PI * 2;
            var outward = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float aspect = 0.6f + rng.NextSingle() * 0.6f;
            Shapes = t =>
            {
                var centre = new Vector2(0.5f, 0.5f) + outward * 0.75f;
                var pts = new Vector2[24];
                for (int i = 0; i < pts.Length; i++)
                {
                    float a = MathF.PI * 2 * i / pts.Length;
                    pts[i] = centre + new Vector2(MathF.Cos(a) * t, MathF.Sin(a) * t * aspect);
                }
                return [pts];
            };
            Draw(frame, k, p, Shapes(Fit(Shapes, share, 2.5f)), light);
        }
    }

    static void Draw(Mat frame, CameraIntrinsics k, PicturePlacement p, IReadOnlyList<Vector2[]> shapes, float light)
    {
        using var gain = new Mat(frame.Rows, frame.Cols, MatType.CV_32FC1, new Scalar(1));
        foreach (var shape in shapes)
            Cv2.FillPoly(gain, [shape.Select(q => ToFrame(k, p, q)).ToArray()], new Scalar(light), LineTypes.AntiAlias, shift: 4);
        // A hard shadow still has a pixel or two of penumbra.
        Cv2.GaussianBlur(gain, gain, new Size(0, 0), 1.0);
        using var gain3 = new Mat();
        Cv2.Merge([gain, gain, gain], gain3);
        using var lit = new Mat();
        frame.ConvertTo(lit, MatType.CV_32FC3);
        Cv2.Multiply(lit, gain3, lit);
        lit.ConvertTo(frame, MatType.CV_8UC3);
    }

    static void Glare(Mat frame, CameraIntrinsics k, PicturePlacement p, float radius, Random rng)
    {
        var centreUv = new Vector2(0.2f + rng.NextSingle() * 0.6f, 0.2f + rng.NextSingle() * 0.6f);
        var c = ToFrame(k, p, centreUv);
        var right = ToFrame(k, p, centreUv + new Vector2(0.1f, 0));
        var up = ToFrame(k, p, centreUv + new Vector2(0, 0.1f));
        // The page's shorter side in frame pixels, from how far a tenth of the page reaches each way.
        double ux = Math.Sqrt(Math.Pow(right.X - c.X, 2) + Math.Pow(right.Y - c.Y, 2)) / 16 * 10;
        double uy = Math.Sqrt(Math.Pow(up.X - c.X, 2) + Math.Pow(up.Y - c.Y, 2)) / 16 * 10 * p.Picture.HeightMeters / p.Picture.WidthMeters;
        double r = Math.Max(2, radius * Math.Min(ux, uy));
        double cx = c.X / 16.0, cy = c.Y / 16.0, stretch = 0.6 + rng.NextDouble() * 0.8, angle = rng.NextDouble() * Math.PI;
        int x0 = Math.Max(0, (int)(cx - 3 * r)), x1 = Math.Min(frame.Cols, (int)(cx + 3 * r) + 1);
        int y0 = Math.Max(0, (int)(cy - 3 * r)), y1 = Math.Min(frame.Rows, (int)(cy + 3 * r) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        var rows = frame.AsRows<Vec3b>();
        double cos = Math.Cos(angle), sin = Math.Sin(angle);
        for (int y = y0; y < y1; y++)
        {
            var pixels = rows[y];
            for (int x = x0; x < x1; x++)
            {
                double dx = x - cx, dy = y - cy;
                double a = (dx * cos + dy * sin) / r, b = (-dx * sin + dy * cos) / (r * stretch);
                // A flat saturated core with a soft falloff: the specular highlight of a lamp on coated paper.
                double g = Math.Min(1, 1.6 * Math.Exp(-(a * a + b * b) * 1.5));
                if (g < 0.01) continue;
                var v = pixels[x];
                pixels[x] = new Vec3b(Blend(v.Item0, g), Blend(v.Item1, g), Blend(v.Item2, g));
            }
        }
    }

    static byte Blend(byte value, double g) => (byte)Math.Min(255, value + (255 - value) * g + 40 * g);
}
