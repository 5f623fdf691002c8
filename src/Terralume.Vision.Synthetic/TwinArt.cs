using OpenCvSharp;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// Pages that share their artwork with a page of the book: a pale print of it (the ink at a fraction of its
/// strength, the paper as white), and a copy in which one region differs (a title panel with other words, or
/// another animal in one place), as a book with a faded ghost page or a page reprinted with a change would have.
/// </summary>
public static class TwinArt
{
    /// <summary>The page with its ink at <paramref name="contrast"/> of its strength: white stays white.</summary>
    public static Mat Pale(Mat page, double contrast = 0.5)
    {
        var result = new Mat();
        // 255 - contrast * (255 - page)
        page.ConvertTo(result, -1, contrast, 255 * (1 - contrast));
        return result;
    }

    /// <summary>The page with one region of 5-10 % of its area drawn anew: a title panel (even seeds) or an animal (odd seeds).</summary>
    public static Mat Changed(Mat page, int seed)
    {
        var rng = new Random(seed);
        var result = page.Clone();
        int w = page.Cols, h = page.Rows;
        int rw = (int)(w * (0.35 + rng.NextDouble() * 0.15)), rh = (int)(h * (0.12 + rng.NextDouble() * 0.06));
        var at = new Point(rng.Next(w / 10, w - rw - w / 10), rng.Next(h / 10, h - rh - h / 10));
        var colour = new Scalar(rng.Next(40, 220), rng.Next(40, 220), rng.Next(40, 220));
        if (seed % 2 == 0)
        {
            Cv2.Rectangle(result, new Rect(at.X, at.Y, rw, rh), new Scalar(225, 240, 245), -1);
            Cv2.Rectangle(result, new Rect(at.X, at.Y, rw, rh), colour, 6);
            for (int line = 0; line < 2; line++)
                Cv2.PutText(result, Word(rng), new Point(at.X + rw / 12, at.Y + rh * (2 + 2 * line) / 5), HersheyFonts.HersheyDuplex,
                    rh / 70.0, new Scalar(40, 40, 120), Math.Max(2, rh / 40), LineTypes.AntiAlias);
        }
        else
        {
            // A creature: a body, a head on a neck, four legs and a tail, outlined as the book's animals are.
            var body = new Point(at.X + rw / 2, at.Y + rh / 2);
            var axes = new Size(rw / 3, rh / 3);
            void Part(Point c, Size a, double angle)
            {
                Cv2.Ellipse(result, c, a, angle, 0, 360, colour, -1, LineTypes.AntiAlias);
                Cv2.Ellipse(result, c, a, angle, 0, 360, new Scalar(30, 30, 40), 4, LineTypes.AntiAlias);
            }
            for (int leg = 0; leg < 4; leg++)
                Part(new Point(body.X - axes.Width * 2 / 3 + leg * axes.Width * 4 / 9, body.Y + axes.Height), new Size(axes.Width / 8, axes.Height / 2), 0);
            Part(new Point(body.X - axes.Width, body.Y - axes.Height / 3), new Size(axes.Width * 2 / 3, axes.Height / 5), 160);
            Part(body, axes, rng.Next(-10, 10));
            Part(new Point(body.X + axes.Width * 4 / 3, body.Y - axes.Height * 2 / 3), new Size(axes.Width / 3, axes.Height / 3), rng.Next(0, 40));
            Cv2.Circle(result, new Point(body.X + axes.Width * 3 / 2, body.Y - axes.Height * 3 / 4), Math.Max(3, rh / 30), new Scalar(20, 20, 20), -1, LineTypes.AntiAlias);
        }
        return result;
    }

    static string Word(Random rng)
    {
        var chars = new char[rng.Next(5, 9)];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + rng.Next(26));
        chars[0] = char.ToUpperInvariant(chars[0]);
        return new string(chars);
    }
}
