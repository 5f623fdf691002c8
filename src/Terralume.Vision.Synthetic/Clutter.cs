/*
 * Paints a random cluttered background: a mottled base first, then 15 to 29 items of random kinds,
 * later ones covering earlier ones. Draw picks each item and leaves texture patches to Fabric,
 * which paints straight into the same image. Both take every random number from the one generator
 * passed in, so adding, dropping or reordering a call to it changes all that follows for a given
 * seed. The caller owns the returned Mat.
 */
using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// A busy desk to put pictures on: a mottled surface, then boxes, discs, pens, scribbled text and patches of fabric
/// texture. Everything comes from the seed, so a view can be drawn again exactly.
/// </summary>
static class Clutter
{
    public static Mat Draw(int width, int height, Random rng)
    {
        // Low-frequency mottling: a few random cells, smoothly enlarged.
        using var cells = new Mat(4 + rng.Next(4), 4 + rng.Next(4), MatType.CV_8UC3);
        var tone = new Scalar(rng.Next(60, 200), rng.Next(60, 200), rng.Next(60, 200));
        // Each row is a view into the Mat's memory, which starts uninitialised, so every cell has
        // to be written before the resize reads it.
        var rows = cells.AsRows<Vec3b>();
        for (int y = 0; y < rows.Count; y++)
        {
            var row = rows[y];
            for (int x = 0; x < row.Length; x++) row[x] = new Vec3b(Jitter(tone[0], rng), Jitter(tone[1], rng), Jitter(tone[2], rng));
        }
        var img = new Mat();
        Cv2.Resize(cells, img, new Size(width, height), 0, 0, InterpolationFlags.Cubic);

        // Item sizes follow the longer side: at 640x480, disc radii run from 16 to 79 pixels.
        int scale = Math.Max(width, height);
        for (int i = 0, n = rng.Next(15, 30); i < n; i++)
        {
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            switch (rng.Next(5))
            {
                case 0:
                    var box = new RotatedRect(new Point2f(rng.Next(width), rng.Next(height)),
                        new Size2f(rng.Next(scale / 20, scale / 3), rng.Next(scale / 20, scale / 3)), rng.Next(180));
                    Cv2.FillPoly(img, [box.Points().Select(p => new Point(p.X, p.Y))], colour, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Circle(img, new Point(rng.Next(width), rng.Next(height)), rng.Next(scale / 40, scale / 8), colour, -1, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(img, new Point(rng.Next(width), rng.Next(height)), new Point(rng.Next(width), rng.Next(height)),
                        colour, rng.Next(1, 8), LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.PutText(img, Scribble(rng), new Point(rng.Next(width), rng.Next(height)), (HersheyFonts)rng.Next(8),
                        0.4 + rng.NextDouble() * 1.2, colour, rng.Next(1, 3), LineTypes.AntiAlias);
                    break;
                default:
                    Fabric(img, rng, scale);
                    break;
            }
        }
        return img;
    }

    static void Fabric(Mat img, Random rng, int scale)
    {
        int w = rng.Next(scale / 12, scale / 4), h = rng.Next(scale / 12, scale / 4);
        // Max keeps the bound positive when the patch is as large as the image or larger; it then
        // starts at 0 and the intersection trims it. In a 640x100 image, a 150-high patch becomes
        // 100 high.
        var rect = new Rect(rng.Next(Math.Max(1, img.Cols - w)), rng.Next(Math.Max(1, img.Rows - h)), w, h) & new Rect(0, 0, img.Cols, img.Rows);
        if (rect.Width < 2 || rect.Height < 2) return;
        using var noise = new Mat(rect.Height, rect.Width, MatType.CV_8UC3);
        // Seeded from rng so the noise repeats with the view; the upper bound is exclusive, giving
        // 0 to 255.
        new RNG((ulong)rng.NextInt64()).Fill(noise, DistributionType.Uniform, new Scalar(0, 0, 0), new Scalar(256, 256, 256));
        using var soft = new Mat();
        Cv2.GaussianBlur(noise, soft, new Size(0, 0), 0.6 + rng.NextDouble() * 2);
        // The new Mat is a window onto img's pixels; matching size and type make the copy land in
        // img.
        soft.CopyTo(new Mat(img, rect));
    }

    /// <summary>
    /// Shifts by -40 to 40, clamped before the cast so that a value cannot wrap round.
    /// </summary>
    static byte Jitter(double v, Random rng) => (byte)Math.Clamp(v + rng.Next(-40, 41), 0, 255);

    static string Scribble(Random rng)
    {
        // 3 to 13 printable ASCII characters, without spaces.
        var chars = new char[rng.Next(3, 14)];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)rng.Next(33, 127);
        return new string(chars);
    }
}
