/*
 * Scores pictures with Trackability and checks the scores against real detection. Run pulls
 * pictures one at a time from the lazy iterator Pictures, writes each to disk as a one-page
 * library, builds an index and a detector from it, and counts the views in which that page is
 * detected. Spearman then compares scores with found shares, using Ranks for both lists. Noise,
 * Text and Shapes draw from one shared Random, so the order of the yields decides what they show
 * for a given seed.
 */
using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// Whether <see cref="Trackability"/> predicts: a set of varied pictures (the book's pages as printed and spoilt,
/// noise, fine checks, small and large print, photographs, drawn pages, art bunched in a corner, flat shapes), each
/// rated and then looked for as the only page of a library of its own in views of the caller's kind, and the rank
/// correlation of the ratings with the share of views it was found in. Figures only.
/// </summary>
public static class RatingBenchmark
{
    /// <summary>
    /// Found counts views, not detections, so it lies between 0 and Views.
    /// </summary>
    public sealed record Picture(string Kind, int Score, IReadOnlyList<string> Limits, int Found, int Views);

    /// <summary>
    /// RankCorrelation is NaN when the scores, or the found shares, are all equal.
    /// </summary>
    public sealed record Figures(IReadOnlyList<Picture> Pictures, double RankCorrelation);

    /// <param name="view">Draws view number i of a picture (the picture stands for the library's page).</param>
    public static Figures Run(string root, ReferenceImageLibrary book, int views, int seed, Func<SyntheticPicture, int, SyntheticView> view)
    {
        var results = new List<Picture>();
        int n = 0;
        foreach (var (kind, image) in Pictures(book, seed))
        {
            // The iterator hands over ownership of the Mat, which is released here before the next
            // picture is drawn.
            using (image)
            {
                var rating = Trackability.Rate(image);
                // Parent steps back from pages to p0, p1 and so on, the folder the library is
                // loaded from; a folder per picture keeps their files and caches apart.
                var assets = Directory.CreateDirectory(Path.Combine(root, "rating", $"p{n}", "pages")).Parent!.FullName;
                Cv2.ImWrite(Path.Combine(assets, "pages", "Picture.png"), image);
                // Image and JSON must both be on disk before Load. The name is the one detections
                // are compared with below, and the width fixes the printed size: 1240 x 1754
                // pixels at 0.21 m wide stand about 0.297 m high.
                File.WriteAllText(Path.Combine(assets, "pages", "library.json"), """{"pages": [{"name": "Picture", "file": "pages/Picture.png", "widthMeters": 0.21}]}""");
                var library = ReferenceImageLibrary.Load(assets);
                var index = PageIndex.Build(library, Path.Combine(assets, "cache"));
                using var detector = new PageDetector(index);
                using var picture = SyntheticPicture.FromLibrary(library, library.Images[0]);
                int found = 0;
                for (int i = 0; i < views; i++)
                {
                    // Picture n has a block of 1000 seeds, so up to 1000 views share none with the
                    // next picture: seed 2, picture 3, view 5 gives 2,603,005.
                    using var v = view(picture, seed * 1_000_000 + 600_000 + n * 1000 + i);
                    if (detector.Detect(v.Image, v.Intrinsics).Any(d => d.Name == "Picture")) found++;
                }
                results.Add(new Picture(kind, rating.Score, rating.Limits, found, views));
                n++;
            }
        }
        return new Figures(results, Spearman(results.Select(r => (double)r.Score).ToList(), results.Select(r => (double)r.Found / r.Views).ToList()));
    }

    /// <summary>Spearman's rank correlation, ties given their mean rank.</summary>
    public static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        // The ordinary correlation taken over ranks. For a = 10, 20, 20 and b = 0.1, 0.5, 0.9 the
        // ranks are 0, 1.5, 1.5 and 0, 1, 2, which gives 1.5 / sqrt(1.5 * 2), about 0.87. The
        // lists must be equally long and not empty, as Average throws on an empty array.
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            sab += (ra[i] - ma) * (rb[i] - mb);
            saa += (ra[i] - ma) * (ra[i] - ma);
            sbb += (rb[i] - mb) * (rb[i] - mb);
        }
        // A list of equal values has no spread, and the division would be 0 / 0.
        return saa == 0 || sbb == 0 ? double.NaN : sab / Math.Sqrt(saa * sbb);
    }

    /// <summary>
    /// Ranks count from 0, which does no harm as Spearman subtracts the mean. Values 5, 3, 5 get
    /// 1.5, 0, 1.5.
    /// </summary>
    static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (int i = 0; i < order.Length;)
        {
            // Positions i to j hold one run of equal values, so both ends average to the rank they
            // share.
            int j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0;
            i = j + 1;
        }
        return ranks;
    }

    /// <summary>The pictures rated, their art drawn from the seed (the book's pages picked by it).</summary>
    internal static IEnumerable<(string Kind, Mat Image)> Pictures(ReferenceImageLibrary book, int seed)
    {
        var rng = new Random(seed * 7919 + 13);
        // Wraps round the book, so one with fewer than nine pages repeats some; an empty book
        // fails on the remainder.
        Mat Page(int k) => Cv2.ImRead(book.PathOf(book.Images[(seed * 3 + k) % book.Images.Count]), ImreadModes.Color);
        for (int k = 0; k < 3; k++) yield return ("a page as printed", Page(k));
        // Grey 200 stays put and the rest closes in on it: black becomes 140 and white about 216.
        yield return ("low contrast (30 %)", Spoil(Page(3), m => m.ConvertTo(m, -1, 0.3, 0.7 * 200)));
        yield return ("faint (12 %)", Spoil(Page(4), m => m.ConvertTo(m, -1, 0.12, 0.88 * 210)));
        yield return ("blurred (8 px)", Spoil(Page(5), m => Cv2.GaussianBlur(m, m, new Size(0, 0), 8)));
        yield return ("blurred (20 px)", Spoil(Page(6), m => Cv2.GaussianBlur(m, m, new Size(0, 0), 20)));
        yield return ("repetitive", Spoil(Page(7), Tile));
        yield return ("fine noise", Noise(rng, 1));
        yield return ("noise in 6 px grains", Noise(rng, 6));
        yield return ("noise in 20 px grains", Noise(rng, 20));
        yield return ("fine check (4 px)", Check(4));
        yield return ("small print", Text(rng, 0.5, 14));
        yield return ("large print", Text(rng, 2.2, 70));
        yield return ("a photograph", Photo(seed * 31 + 1));
        yield return ("a photograph", Photo(seed * 31 + 2));
        yield return ("a drawn page", DecoyArt.Draw(seed * 31 + 3));
        yield return ("a drawn page", DecoyArt.Draw(seed * 31 + 4));
        yield return ("art in one corner", Corner(Page(8)));
        yield return ("a few flat shapes", Shapes(rng));
    }

    /// <summary>
    /// Works in place and returns the same Mat, so ownership passes through to the caller.
    /// </summary>
    static Mat Spoil(Mat m, Action<Mat> spoil)
    {
        spoil(m);
        return m;
    }

    /// <summary>
    /// Repeats the middle sixth (each way) over the whole page. The clone is needed because the
    /// copies overwrite the area it was cut from. At 1240 x 1754 a tile is 206 x 292, leaving
    /// strips of 4 and 2 pixels that the Min calls trim to fit. Sides under 6 pixels would give a
    /// zero step and an endless loop.
    /// </summary>
    static void Tile(Mat m)
    {
        int cols = m.Cols, rows = m.Rows, tw = cols / 6, th = rows / 6;
        using var tile = new Mat(m, new Rect(cols / 2 - tw / 2, rows / 2 - th / 2, tw, th)).Clone();
        for (int y = 0; y < rows; y += th)
            for (int x = 0; x < cols; x += tw)
            {
                var r = new Rect(x, y, Math.Min(tw, cols - x), Math.Min(th, rows - y));
                using var dst = new Mat(m, r);
                using var src = new Mat(tile, new Rect(0, 0, r.Width, r.Height));
                src.CopyTo(dst);
            }
    }

    // Colour noise in grains of this many pixels, over a page-sized picture.
    static Mat Noise(Random rng, int grain)
    {
        // One extra cell makes up for the integer division, so grains come out close to the asked
        // size: 6 gives 207 x 293 cells. Nearest keeps their edges hard.
        int w = 1240 / grain + 1, h = 1754 / grain + 1;
        var bytes = new byte[w * h * 3];
        rng.NextBytes(bytes);
        using var small = Mat.FromPixelData(h, w, MatType.CV_8UC3, bytes);
        var m = new Mat();
        Cv2.Resize(small, m, new Size(1240, 1754), 0, 0, InterpolationFlags.Nearest);
        return m;
    }

    static Mat Check(int size)
    {
        var m = new Mat(1754, 1240, MatType.CV_8UC3, new Scalar(250, 250, 250));
        // Odd rows start one square in, which makes the squares alternate.
        for (int y = 0; y < 1754; y += size)
            for (int x = (y / size % 2) * size; x < 1240; x += 2 * size)
                Cv2.Rectangle(m, new Rect(x, y, size, size), new Scalar(20, 20, 20), -1);
        return m;
    }

    // Lines of made-up words in one size of type, black on white, as a page of text would be.
    static Mat Text(Random rng, double scale, int lineHeight)
    {
        var m = new Mat(1754, 1240, MatType.CV_8UC3, new Scalar(245, 245, 240));
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        for (int y = 60 + lineHeight; y < 1754 - 60; y += lineHeight)
        {
            // About one character in six is a space; what runs past the right edge is cut off by
            // the drawing.
            var line = new string(Enumerable.Range(0, 200).Select(_ => rng.Next(6) == 0 ? ' ' : letters[rng.Next(letters.Length)]).ToArray());
            Cv2.PutText(m, line, new Point(60, y), HersheyFonts.HersheySimplex, scale, new Scalar(20, 20, 20), Math.Max(1, (int)Math.Round(scale * 2)), LineTypes.AntiAlias);
        }
        return m;
    }

    /// <summary>
    /// Takes a seed, not the shared Random, so its draws leave the later pictures unchanged.
    /// </summary>
    static Mat Photo(int seed)
    {
        var m = Clutter.Draw(1240, 1754, new Random(seed));
        Cv2.GaussianBlur(m, m, new Size(0, 0), 0.8);
        return m;
    }

    /// <summary>
    /// Takes ownership of the page and disposes it. The art ends up on about a ninth of the area,
    /// written through a view that shares the result's pixels.
    /// </summary>
    static Mat Corner(Mat page)
    {
        var m = new Mat(page.Rows, page.Cols, MatType.CV_8UC3, new Scalar(235, 235, 235));
        using var small = new Mat();
        Cv2.Resize(page, small, new Size(page.Cols / 3, page.Rows / 3), 0, 0, InterpolationFlags.Area);
        using (var at = new Mat(m, new Rect(0, 0, small.Cols, small.Rows))) small.CopyTo(at);
        page.Dispose();
        return m;
    }

    /// <summary>
    /// Circles may overlap or run past the edge, since a radius can reach 299 with a centre only
    /// 200 pixels in.
    /// </summary>
    static Mat Shapes(Random rng)
    {
        var m = new Mat(1754, 1240, MatType.CV_8UC3, new Scalar(rng.Next(150, 250), rng.Next(150, 250), rng.Next(150, 250)));
        for (int i = 0; i < 4; i++)
            Cv2.Circle(m, new Point(rng.Next(200, 1040), rng.Next(200, 1550)), rng.Next(120, 300), new Scalar(rng.Next(200), rng.Next(200), rng.Next(200)), -1, LineTypes.AntiAlias);
        return m;
    }
}
