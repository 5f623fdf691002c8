/*
 * Paints one random picture back to front into a single Mat: sky and grass, hills, outlined
 * ellipses, dots, made-up words, then the bead border last so that nothing covers it. One seeded
 * Random passes through the steps, so adding, removing or reordering a draw shifts the values of
 * those after it for the same seed. The border takes no random numbers and depends only on the
 * picture's size.
 */
using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// Draws page-sized pictures that are not in the book. They borrow the book's look (a bead border, a sky, hills,
/// a big creature-like blob, captions) so a detector that keys on the shared layout rather than the art is caught.
/// </summary>
static class DecoyArt
{
    public static Mat Draw(int seed, int width = 1240, int height = 1754)
    {
        var rng = new Random(seed);
        // The new Mat's pixels start uninitialised; the loop below must paint every row.
        var img = new Mat(height, width, MatType.CV_8UC3);
        // Sky to grass.
        for (int y = 0; y < height; y++)
        {
            double t = (double)y / height;
            // Channels are blue, green, red. At height 1754 the sky ends after row 964.
            var c = t < 0.55 ? new Scalar(240 - 60 * t, 200 - 40 * t, 120) : new Scalar(60, 170 + 40 * (t - 0.55), 80);
            Cv2.Line(img, new Point(0, y), new Point(width - 1, y), c);
        }
        for (int i = 0; i < 6; i++)
        {
            var pts = new List<Point>();
            int baseY = rng.Next(height / 3, height * 2 / 3);
            pts.Add(new Point(0, height));
            // The random step may stop short of the right edge; the outline then slopes straight
            // to the bottom corner.
            for (int x = 0; x <= width; x += rng.Next(60, 200)) pts.Add(new Point(x, baseY - rng.Next(0, 300)));
            pts.Add(new Point(width, height));
            Cv2.FillPoly(img, [pts], RandomColour(rng), LineTypes.AntiAlias);
        }
        for (int i = 0; i < 40; i++)
        {
            var centre = new Point(rng.Next(width), rng.Next(height));
            var axes = new Size(rng.Next(20, 260), rng.Next(20, 200));
            int angle = rng.Next(180);
            Cv2.Ellipse(img, centre, axes, angle, 0, 360, RandomColour(rng), -1, LineTypes.AntiAlias);
            Cv2.Ellipse(img, centre, axes, angle, 0, 360, new Scalar(30, 30, 40), 4, LineTypes.AntiAlias);
        }
        for (int i = 0; i < 300; i++)
            Cv2.Circle(img, new Point(rng.Next(width), rng.Next(height)), rng.Next(2, 12), RandomColour(rng), -1, LineTypes.AntiAlias);
        // A width under 120 or a height under 300 turns these ranges backwards, and Random.Next
        // throws.
        for (int i = 0; i < 8; i++)
            Cv2.PutText(img, Word(rng), new Point(rng.Next(60, width / 2), rng.Next(200, height - 100)),
                HersheyFonts.HersheyDuplex, 1.5 + rng.NextDouble() * 2, new Scalar(40, 40, 120), 3, LineTypes.AntiAlias);
        Border(img);
        return img;
    }

    // Beads around the edge, alternating red and yellow, the same on every decoy.
    static void Border(Mat img)
    {
        int w = img.Cols, h = img.Rows, step = 44, r = 15;
        // The stroke is centred on the image's edge, so only about its inner 30 pixels show.
        Cv2.Rectangle(img, new Rect(0, 0, w, h), new Scalar(60, 150, 235), 60);
        int n = 0;
        for (int x = 30; x < w - 20; x += step, n++)
        {
            Bead(img, new Point(x, 30), r, n);
            Bead(img, new Point(x, h - 30), r, n + 1);
        }
        // Starts one step down because the rows above already drew the corners; n carries on, at
        // 28 for width 1240.
        for (int y = 30 + step; y < h - 40; y += step, n++)
        {
            Bead(img, new Point(30, y), r, n);
            Bead(img, new Point(w - 30, y), r, n + 1);
        }
    }

    static void Bead(Mat img, Point at, int r, int n)
    {
        Cv2.Circle(img, at, r, n % 2 == 0 ? new Scalar(60, 60, 220) : new Scalar(70, 215, 250), -1, LineTypes.AntiAlias);
        Cv2.Circle(img, at, r, new Scalar(40, 60, 110), 2, LineTypes.AntiAlias);
    }

    static Scalar RandomColour(Random rng) => new(rng.Next(256), rng.Next(256), rng.Next(256));

    static string Word(Random rng)
    {
        // The upper bound is exclusive: 4 to 10 letters.
        var chars = new char[rng.Next(4, 11)];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + rng.Next(26));
        chars[0] = char.ToUpperInvariant(chars[0]);
        return new string(chars);
    }
}
