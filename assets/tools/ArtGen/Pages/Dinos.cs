/*
 * Draws five four-legged dinosaurs, one public method each, from fixed coordinates in the animal's
 * own units, where up is negative y. Each method paints from back to front: shadow, far legs, near
 * legs with nails, then the torso, which hides the tops of the legs, and the face last. Leg and
 * Spike build paths that the caller must dispose, and Nails paints directly. Figure maps these
 * units to the canvas; code that uses Ink or the canvas directly must convert positions with P and
 * lengths with S. Parts joined by Geo.Union get one outline without seams.
 */
using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>
/// The four-legged plant eaters. Each is drawn in its own units, facing right with its feet on y = 0,
/// far-side legs first in shade, then the body, then the near legs and the head.
/// </summary>
static partial class Dinos
{
    static readonly SKColor Nail = new(246, 236, 208);
    /// <summary>
    /// Triceratops uses this as it stands for the near horns and darkens it by 0.25 for the far
    /// one.
    /// </summary>
    static readonly SKColor Horn = new(240, 226, 190);

    /// <summary>A column leg ending in a flat, wide foot.</summary>
    static SKPath Leg(Figure f, float[] spine, float[] widths, float foot)
    {
        // The spine is a flat list of x, y pairs from hip to foot, with one width per point: six
        // numbers go with three widths.
        using var tube = f.Tube(spine, widths);
        // The second number from the end is the x of the last point, where the foot is centred.
        // For a spine ending in 775, -8 with foot 106, the ground edge of the sole runs from 718
        // to 838, further forwards than back.
        float x = spine[^2], w = widths[^1];
        using var sole = f.Blob(x - foot / 2, -w * 0.32f, x + foot / 2 + 6, -w * 0.28f, x + foot / 2 + 10, 0, x - foot / 2 - 4, 0);
        // The tube and the sole are disposed on return; the caller owns the joined path.
        return Geo.Union(tube, sole);
    }

    /// <summary>
    /// Call after the leg has been painted, or the leg covers the nails. The x is roughly the left
    /// edge of the foot, so callers pass the foot's centre less half its width.
    /// </summary>
    static void Nails(Figure f, float x, float width, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The nails share 0.3 of the width whatever their count, so three start at 0.05, 0.2
            // and 0.35. Max keeps a single nail from dividing 0 by 0.
            float nx = x + width * (0.05f + 0.3f * i / Math.Max(1, count - 1));
            using var nail = f.Oval(nx + width * 0.12f, -8, width * 0.1f, 9);
            f.Solid(nail, Nail, new SKColor(90, 70, 50), 0.15f);
        }
    }

    /// <summary>A sharp cone from a base to a tip: horns, spikes, claws.</summary>
    static SKPath Spike(Figure f, float x0, float y0, float x1, float y1, float width, float bend = 0)
    {
        // The middle point moves sideways from the straight line by bend times its length. From
        // 885, -335 to 1060, -450 with bend -0.08, the midpoint 972.5, -392.5 becomes 963.3,
        // -406.5, so the horn bows upwards.
        float mx = (x0 + x1) / 2 - (y1 - y0) * bend, my = (y0 + y1) / 2 + (x1 - x0) * bend;
        return f.Tube([x0, y0, mx, my, x1, y1], width, width * 0.5f, 1.5f);
    }

    /// <summary>
    /// The head is built on the enlarged figure h and the rest on f. A new head part must use h as
    /// well, including h.P and h.S, or it lands in the wrong place at the wrong size.
    /// </summary>
    public static void Triceratops(Figure f, Skin skin, SKColor frill, SKColor frillMarks)
    {
        var far = skin.Far;
        f.Shadow(-150, 1050);
        using (var leg = Leg(f, [765, -240, 790, -120, 775, -8], [100, 86, 90], 106)) f.Paint(leg, far);
        using (var leg = Leg(f, [410, -250, 450, -130, 430, -8], [150, 104, 100], 120)) f.Paint(leg, far);
        using (var leg = Leg(f, [330, -270, 360, -130, 330, -8], [190, 120, 106], 128)) { f.Paint(leg, skin); Nails(f, 266, 128, 3); }
        using (var leg = Leg(f, [690, -250, 690, -120, 700, -8], [116, 96, 100], 108)) { f.Paint(leg, skin); Nails(f, 646, 108, 3); }

        using var body = f.Blob(150, -300, 300, -415, 480, -440, 640, -405, 745, -330, 780, -220, 660, -130, 430, -115, 250, -155, 140, -230);
        using var tail = f.Tube([220, -290, 60, -225, -80, -140, -170, -80], 134, 92, 44, 10);
        using var torso = Geo.Union(body, tail);
        f.Paint(torso, skin);

        // The head is a quarter of the animal: drawn larger about the neck.
        var h = f.Zoom(730, -300, 1.22f);
        // The frill: a fan of bone behind the head with a scalloped rim.
        var rim = new List<SKPath> { h.Oval(740, -400, 150, 200, -32) };
        // The same -32 degrees as the frill's oval, so points worked out on an upright ellipse
        // land on the tilted rim.
        var rot = SKMatrix.CreateRotationDegrees(-32);
        for (int i = 0; i < 17; i++)
        {
            // Seventeen bumps run from 0.88 pi to 1.93 pi, which is the upper side because y grows
            // downwards. The lower part of the rim gets none.
            float a = MathF.PI * 0.88f + i * MathF.PI * 1.05f / 16;
            var p = rot.MapPoint(MathF.Cos(a) * 150, MathF.Sin(a) * 200);
            rim.Add(h.Oval(740 + p.X, -400 + p.Y, 20, 20));
        }
        // One union of the fan and its bumps, so the outline follows the scallops instead of
        // ringing each bump. The pieces can be disposed once it exists.
        using var frillPath = Geo.Union(rim.ToArray());
        foreach (var r in rim) r.Dispose();
        h.Paint(frillPath, skin with { Back = frill, Belly = Ink.Light(frill, 0.3f), Marks = frillMarks, Pattern = Pattern.Rosettes });
        // Ink strokes in canvas units, so the width is multiplied by the figure's scale.
        using (var band = h.Oval(740, -400, 105, 150, -32)) Ink.StrokePath(h.C, band, frillMarks, 10 * h.S);
        for (int i = 0; i < 5; i++)
        {
            // Five spots 0.3 radians apart, on an ellipse between the painted band and the rim.
            float a = MathF.PI * 0.95f + i * 0.3f;
            var p = rot.MapPoint(MathF.Cos(a) * 126, MathF.Sin(a) * 175);
            using var spot = h.Oval(740 + p.X, -400 + p.Y, 18, 18);
            h.Solid(spot, Ink.Light(frillMarks, 0.2f), skin.Line);
        }

        // The far horn goes down before the head, which covers its root. The two near horns come
        // after the head and stand in front of it.
        using (var horn = Spike(h, 885, -335, 1060, -450, 40, -0.08f)) h.Solid(horn, Ink.Dark(Horn, 0.25f), skin.Line);
        using var head = h.Blob(735, -350, 840, -345, 930, -295, 995, -235, 1025, -185, 990, -160, 920, -148, 820, -165, 745, -215, 715, -285);
        h.Paint(head, skin, 0.8f);
        using (var horn = Spike(h, 850, -320, 1010, -470, 44, -0.1f)) h.Solid(horn, Horn, skin.Line);
        using (var horn = Spike(h, 965, -250, 1000, -325, 34, -0.1f)) h.Solid(horn, Horn, skin.Line);
        using (var beak = h.Blob(975, -240, 1030, -190, 1010, -160, 975, -175)) h.Solid(beak, new SKColor(120, 100, 90), skin.Line);
        h.Curve(5, skin.Line, 1005, -172, 950, -178, 880, -190);
        h.Curve(6, Ink.Dark(skin.Back, 0.4f), 840, -318, 868, -325, 892, -312);
        h.Eye(866, -290, 17, new SKColor(210, 140, 40), skin.Line);
        Ink.Circle(h.C, h.P(985, -218).X, h.P(985, -218).Y, 5 * h.S, skin.Line);
    }

    public static void Stegosaurus(Figure f, Skin skin, SKColor plate, SKColor plateEdge)
    {
        var far = skin.Far;
        f.Shadow(-250, 980);
        using (var leg = Leg(f, [450, -270, 480, -140, 465, -8], [130, 90, 82], 105)) f.Paint(leg, far);
        using (var leg = Leg(f, [700, -240, 715, -110, 720, -8], [80, 66, 68], 88)) f.Paint(leg, far);

        // Plates on a curve along the back, two staggered rows; the body is drawn over their roots.
        var spine = Geo.Sample(Geo.Pts(-160, -210, -20, -262, 120, -312, 250, -385, 380, -468, 500, -482, 620, -425, 720, -335, 800, -268), 8);
        // Row 0 is the darker far row and is drawn first. Row 1 starts three samples later with
        // the same step of six, so its plates fall midway: 4, 10, 16 against 7, 13, 19. Keeping
        // four samples clear at the ends makes the neighbours at i - 1 and i + 1 valid.
        for (int row = 0; row < 2; row++)
            for (int i = 4 + row * 3; i < spine.Count - 4; i += 6)
            {
                float t = i / (float)spine.Count;
                // Height is 45 up to t = 0.05 and from 0.9 on, and rises to 195 at t = 0.475, so
                // the biggest plates stand over the middle of the curve.
                float h = 45 + 150 * MathF.Sin(MathF.PI * Math.Clamp((t - 0.05f) / 0.85f, 0, 1));
                var p = spine[i].P;
                var d = Geo.Norm(spine[i + 1].P - spine[i - 1].P);
                // The curve runs from tail to head, so this normal points away from the back:
                // direction (1, 0) gives (0, -1), which is up.
                var n = new SKPoint(d.Y, -d.X);
                float w = h * 0.95f;
                var b = new SKPoint(p.X + n.X * 25, p.Y + n.Y * 25);
                SKPoint At(float along, float up) => b + Geo.Scale(d, along) + Geo.Scale(n, up);
                var pts = new[] { At(-w * 0.5f, 0), At(-w * 0.55f, h * 0.45f), At(-w * 0.12f, h), At(w * 0.42f, h * 0.5f), At(w * 0.5f, 0) };
                using var local = Geo.Smooth(pts, true, 0.8f);
                // From here the path is in canvas coordinates, which is why it goes straight to
                // f.C and Ink.
                using var path = f.Map(new SKPath(local));
                var col = row == 0 ? Ink.Dark(plate, 0.25f) : plate;
                using (var fill = Ink.Vertical(path.Bounds.Top, path.Bounds.Bottom, Ink.Light(col, 0.2f), Ink.Dark(col, 0.15f))) f.C.DrawPath(path, fill);
                // The clip cuts off the ribs, which aim past the tip at 1.1 h, and the outer half
                // of the edge stroke, leaving a coloured rim 7 units wide.
                f.C.Save();
                f.C.ClipPath(path, SKClipOperation.Intersect, true);
                var root = f.P(b.X, b.Y);
                for (int k = 0; k < 7; k++)
                {
                    var q = At(f.Rng.Range(-w * 0.45f, w * 0.4f), h * 1.1f);
                    var tip = f.P(q.X, q.Y);
                    // The floor of 1 keeps the ribs visible when the figure is drawn very small.
                    Ink.Line(f.C, root, tip, Ink.Dark(col, 0.3f).WithAlpha(170), Math.Max(1, 3 * f.S));
                }
                using (var edge = Ink.Stroke(plateEdge, 14 * f.S)) f.C.DrawPath(path, edge);
                f.C.Restore();
                // Drawn after Restore so that the outline keeps its full thickness.
                Ink.StrokePath(f.C, path, skin.Line, f.Outline);
            }
        // The four tail spikes are painted before the torso, so the tail hides their roots.
        foreach (var (x0, y0, x1, y1) in new[] { (-110, -228, -220, -370), (-170, -208, -330, -270), (-140, -218, -250, -360), (-200, -200, -350, -230) })
            using (var s = Spike(f, x0, y0, x1, y1, 44, 0.06f)) f.Solid(s, new SKColor(226, 196, 140), skin.Line);
        using (var leg = Leg(f, [380, -290, 420, -150, 400, -8], [165, 104, 92], 115)) { f.Paint(leg, skin); Nails(f, 345, 115, 3); }
        using (var leg = Leg(f, [640, -240, 650, -110, 660, -8], [96, 74, 76], 92)) { f.Paint(leg, skin); Nails(f, 615, 92, 3); }

        using var body = f.Blob(200, -330, 320, -440, 450, -482, 580, -432, 680, -345, 725, -262, 640, -190, 450, -172, 300, -198, 205, -262);
        using var tail = f.Tube([250, -320, 100, -290, -60, -240, -220, -198], 140, 90, 46, 16);
        using var neck = f.Tube([660, -320, 760, -262, 850, -228], 140, 95, 72);
        using var torso = Geo.Union(body, tail, neck);
        f.Paint(torso, skin);
        using var head = f.Blob(825, -258, 900, -254, 965, -228, 985, -202, 940, -184, 850, -188, 815, -215);
        f.Paint(head, skin, 0.7f);
        f.Curve(4, skin.Line, 978, -200, 930, -200, 880, -205);
        f.Eye(895, -228, 12, new SKColor(230, 170, 40), skin.Line);
    }

    /// <summary>
    /// The front legs start higher than the hind ones, at about -450 against -405, and the body
    /// slopes to match, so move legs and body together.
    /// </summary>
    public static void Brachiosaurus(Figure f, Skin skin)
    {
        var far = skin.Far;
        f.Shadow(-220, 900);
        using (var leg = Leg(f, [665, -460, 690, -230, 690, -8], [116, 94, 100], 114)) f.Paint(leg, far);
        using (var leg = Leg(f, [380, -410, 400, -200, 392, -8], [140, 100, 98], 116)) f.Paint(leg, far);
        using (var leg = Leg(f, [600, -440, 612, -230, 606, -8], [118, 96, 104], 118)) { f.Paint(leg, skin); Nails(f, 558, 118, 3); }
        using (var leg = Leg(f, [320, -400, 342, -200, 322, -8], [146, 104, 104], 120)) { f.Paint(leg, skin); Nails(f, 274, 120, 3); }
        using var body = f.Blob(230, -530, 360, -625, 540, -680, 655, -648, 712, -540, 690, -420, 580, -350, 430, -330, 300, -360, 222, -440);
        using var neck = f.Tube([610, -600, 672, -800, 722, -980, 748, -1060], 200, 126, 84, 74);
        using var tail = f.Tube([300, -505, 160, -480, 20, -410, -110, -320, -200, -240], 200, 120, 64, 26, 8);
        using var head = f.Blob(718, -1088, 752, -1128, 800, -1126, 845, -1092, 888, -1066, 884, -1040, 810, -1030, 742, -1040);
        // The head joins the union here, so skin runs from nose to tail without a line at the
        // neck. The face marks have to follow the paint.
        using var all = Geo.Union(body, neck, tail, head);
        f.Paint(all, skin);
        // The arch over the nose and the long smile.
        f.Curve(5, Ink.Dark(skin.Back, 0.4f), 742, -1100, 775, -1128, 812, -1112);
        f.Curve(4.5f, skin.Line, 880, -1050, 840, -1046, 790, -1052);
        f.Eye(782, -1080, 13, new SKColor(120, 180, 60), skin.Line);
        Ink.Circle(f.C, f.P(795, -1118).X, f.P(795, -1118).Y, 6 * f.S, skin.Line);
        // Folds where the neck bends.
        for (int i = 0; i < 6; i++) f.Curve(3, Ink.Dark(skin.Belly, 0.3f), 690 + i * 6, -760 - i * 40, 720 + i * 5, -770 - i * 40);
    }

    /// <summary>
    /// The back ridge and the union of body, neck and tail trace the same curve separately. If one
    /// moves, the other must follow, or the spines float or disappear.
    /// </summary>
    public static void Diplodocus(Figure f, Skin skin, SKColor spines)
    {
        var far = skin.Far;
        f.Shadow(-640, 1100);
        using (var leg = Leg(f, [480, -300, 505, -150, 495, -8], [124, 88, 88], 106)) f.Paint(leg, far);
        using (var leg = Leg(f, [690, -280, 705, -140, 710, -8], [98, 76, 78], 96)) f.Paint(leg, far);
        using (var leg = Leg(f, [420, -300, 440, -150, 430, -8], [138, 92, 92], 110)) { f.Paint(leg, skin); Nails(f, 383, 110, 3); }
        using (var leg = Leg(f, [640, -280, 650, -140, 655, -8], [106, 80, 84], 98)) { f.Paint(leg, skin); Nails(f, 611, 98, 3); }
        // A row of small spines down the back, tail and neck; the body covers their roots.
        var ridge = Geo.Sample(Geo.Pts(-600, -160, -470, -160, -330, -200, -100, -262, 150, -322, 360, -380, 480, -432, 640, -410, 800, -440, 920, -540, 1010, -650), 6);
        // Takes every second sample and stays clear of both ends, so the neighbours used for the
        // direction exist.
        for (int i = 2; i < ridge.Count - 3; i += 2)
        {
            var p = ridge[i].P;
            var d = Geo.Norm(ridge[i + 1].P - ridge[i - 1].P);
            var n = new SKPoint(d.Y, -d.X);
            // The spines grow from 20 at the ends of the ridge to 44 halfway along it.
            float h = 20 + 24 * MathF.Sin(MathF.PI * i / ridge.Count);
            // The base runs half a height each way and the tip leans back towards the tail: on a
            // level stretch with h = 44 it spans 22 either side, with the tip 13.2 behind the
            // middle.
            using var sp = f.Poly(p.X - d.X * h * 0.5f, p.Y - d.Y * h * 0.5f, p.X + n.X * h - d.X * h * 0.3f, p.Y + n.Y * h - d.Y * h * 0.3f, p.X + d.X * h * 0.5f, p.Y + d.Y * h * 0.5f);
            f.Solid(sp, spines, skin.Line);
        }
        using var body = f.Blob(330, -385, 480, -445, 640, -415, 730, -330, 706, -236, 560, -204, 400, -210, 318, -280);
        using var neck = f.Tube([670, -350, 810, -440, 930, -560, 1020, -664], 160, 100, 66, 52);
        // Seven points need seven widths. They fall from 140 to 2, which gives the whip end.
        using var tail = f.Tube([360, -340, 150, -322, -100, -262, -330, -196, -480, -150, -600, -145, -680, -185], 140, 86, 42, 20, 10, 5, 2);
        using var head = f.Blob(1002, -684, 1046, -704, 1108, -696, 1148, -674, 1128, -656, 1062, -650, 1012, -660);
        using var all = Geo.Union(body, neck, tail, head);
        f.Paint(all, skin);
        f.Curve(4, skin.Line, 1144, -668, 1100, -662, 1064, -664);
        f.Eye(1060, -682, 12, new SKColor(200, 120, 40), skin.Line);
        // The folds step up and forwards with the neck, from 760, -370 to 952, -598, so they need
        // new steps if the neck is reshaped.
        for (int i = 0; i < 7; i++) f.Curve(3, Ink.Dark(skin.Belly, 0.3f), 760 + i * 32, -370 - i * 38, 790 + i * 30, -390 - i * 36);
    }

    public static void Ankylosaurus(Figure f, Skin skin, SKColor armour, SKColor spikes)
    {
        var far = skin.Far;
        f.Shadow(-320, 980);
        using (var leg = Leg(f, [390, -170, 400, -80, 392, -8], [100, 86, 86], 96)) f.Paint(leg, far);
        using (var leg = Leg(f, [700, -160, 712, -80, 712, -8], [84, 72, 76], 86)) f.Paint(leg, far);
        using (var leg = Leg(f, [330, -170, 340, -80, 332, -8], [124, 100, 100], 110)) { f.Paint(leg, skin); Nails(f, 285, 110, 3); }
        using (var leg = Leg(f, [650, -160, 660, -80, 660, -8], [102, 84, 88], 98)) { f.Paint(leg, skin); Nails(f, 620, 98, 3); }
        using var body = f.Blob(180, -262, 300, -362, 480, -392, 660, -362, 782, -272, 792, -182, 650, -132, 420, -122, 230, -150, 160, -200);
        using var tail = f.Tube([220, -222, 60, -192, -120, -160, -200, -150], 124, 72, 46, 40);
        using var torso = Geo.Union(body, tail);
        f.Paint(torso, skin);

        // Armour: rows of bony plates over the back, each with a knob, placed only where the body is.
        f.C.Save();
        // Plates whose centre lies inside the body may still cross its edge, and the clip trims
        // them there.
        f.C.ClipPath(body, SKClipOperation.Intersect, true);
        for (int row = 0; row < 5; row++)
        {
            float y = -375 + row * 48;
            // Odd rows start 34 further on, half the spacing of 68, so the plates are staggered
            // like bricks.
            for (float x = 190 + (row % 2) * 34; x < 800; x += 68)
            {
                var centre = f.P(x, y);
                // Contains works on the mapped path, so the centre is converted with f.P first.
                // Skipped plates take nothing from the random generator.
                if (!body.Contains(centre.X, centre.Y)) continue;
                // Plates shrink down the flank, from 30 by 20 in the top row to 22 by 14 in the
                // fifth.
                float rx = 30 - row * 2, ry = 20 - row * 1.5f;
                using var plate = f.Oval(x, y, rx, ry, f.Rng.Range(-10, 10));
                f.Solid(plate, Ink.Vary(armour, f.Rng, 0.1f), skin.Line, 0.3f);
                using var knob = f.Oval(x - 2, y - 3, rx * 0.35f, ry * 0.4f);
                f.Solid(knob, Ink.Light(armour, 0.35f), Ink.Dark(armour, 0.5f), 0.1f);
            }
        }
        f.C.Restore();
        // The plates have covered the inner half of the body's outline, so it is drawn again.
        Ink.StrokePath(f.C, body, skin.Line, f.Outline);
        // Spikes along the flank, pointing out and down.
        for (int i = 0; i < 9; i++)
        {
            // The row sags towards both ends: y is -157 at the first spike and -173 at the fifth.
            // The tips also lean further back as i grows.
            float x = 220 + i * 64, y = -175 + MathF.Abs(i - 4.5f) * 4;
            using var s = Spike(f, x - 20, y - 20, x - 40 - i * 2, y + 35, 36, 0);
            f.Solid(s, spikes, skin.Line);
        }
        for (int i = 0; i < 3; i++)
        {
            using var s = Spike(f, 40 - i * 80, -210 + i * 12, 10 - i * 80, -250 + i * 10, 26, 0);
            f.Solid(s, spikes, skin.Line);
        }
        // The tail club: a heavy lump of bone with knobs.
        using var club = f.Blob(-168, -202, -232, -218, -302, -192, -324, -150, -294, -104, -222, -94, -166, -122);
        // The with expression makes a changed copy, so the head painted later still has the
        // animal's own colours. The club is drawn over the end of the tail and hides it.
        f.Paint(club, skin with { Back = armour, Belly = Ink.Dark(armour, 0.2f), Pattern = Pattern.Blotches });
        foreach (var (x, y) in new[] { (-240, -180), (-280, -140), (-220, -125) })
        {
            using var knob = f.Oval(x, y, 22, 16);
            f.Solid(knob, Ink.Light(armour, 0.2f), skin.Line);
        }
        using var head = f.Blob(752, -282, 830, -294, 905, -262, 955, -215, 950, -168, 880, -148, 800, -158, 748, -200);
        f.Paint(head, skin, 0.8f);
        // This spike and the next come after the head, so their bases show on top of it.
        using (var s = Spike(f, 790, -270, 760, -330, 30)) f.Solid(s, spikes, skin.Line);
        using (var s = Spike(f, 800, -170, 770, -110, 30)) f.Solid(s, spikes, skin.Line);
        foreach (var (x, y) in new[] { (840, -262), (880, -245), (820, -235) })
        {
            using var tile = f.Oval(x, y, 16, 11);
            f.Solid(tile, armour, skin.Line);
        }
        f.Curve(4.5f, skin.Line, 950, -178, 900, -176, 860, -184);
        f.Eye(875, -212, 13, new SKColor(200, 90, 40), skin.Line);
    }
}
