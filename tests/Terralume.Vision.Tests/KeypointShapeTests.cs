using OpenCvSharp;
using Terralume.Vision.Features;

namespace Terralume.Vision.Tests;

/// <summary>
/// What a matched keypoint says about how its page lies: a page warped into a frame by a known map (turned, scaled,
/// squeezed as a tilt squeezes it), its frame features matched to the page's where the map puts them, and each
/// match's shape held against the map.
/// </summary>
[Collection("library")]
public sealed class KeypointShapeTests(LibraryFixture library)
{
    const string Page = "Stegosaurus";

    public static TheoryData<double, double, double, double, bool> Warps => new()
    {
        // tilt, direction of the tilt, turn in the frame (degrees); the median error the shapes' maps may have; whether
        // the frame's features come from its views tilted back. The steeper, the rougher: the tilted views are some
        // degrees apart and ORB's angle wanders on a squeezed patch.
        { 0, 0, 20, 0.3, false },
        { 50, 30, -40, 0.3, false },
        { 70, 100, 150, 0.7, false },
        // Found in a view of the frame tilted back, whose stretch the shapes must undo (without it: 62 % and 38 %).
        { 70, 100, 150, 0.5, true },
        { 80, 150, 0, 0.3, true },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void OneMatchSaysHowThePageLiesAroundIt(double tilt, double direction, double turn, double most, bool tiltedBack)
    {
        using var tilts = tiltedBack ? new FrameTilts(library.Index.Settings, new DetectorSettings().FrameTilts, new DetectorSettings().FrameTiltStretch) : null;
        var (features, map, pairs, keypoints, back) = Matched(tilt, direction, turn, tilts);

        Assert.True(pairs.Count >= 20, $"only {pairs.Count} matches where the map puts the page's features");
        double Error((int Page, int Frame) pair)
        {
            var (a, b, c, d) = KeypointShape.Linear(features, pair.Page, keypoints[pair.Frame], back);
            double off = Math.Sqrt(Sq(a - map[0]) + Sq(b - map[1]) + Sq(c - map[3]) + Sq(d - map[4]));
            return off / Math.Sqrt(Sq(map[0]) + Sq(map[1]) + Sq(map[3]) + Sq(map[4]));
        }
        double median = Median(pairs.Select(Error));
        // The same page features paired with other frame corners: what a stray match's shape says.
        double stray = Median(pairs.Select((p, i) => Error((p.Page, pairs[(i + pairs.Count / 2) % pairs.Count].Frame))));

        // Rough (ORB's sizes step by a fifth, a match may be to a copy of its spot from a view tilted another way),
        // but far from what a stray says.
        Assert.True(median < most, $"median error of the shapes' maps {median:P0}");
        Assert.True(median < stray / 2, $"median error {median:P0}, a stray's {stray:P0}");
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    [Fact]
    public void MatchesThatAgreeOnTheShapeMakeOneGuessAndStraysAreLeftOut()
    {
        var (features, map, pairs, keypoints, _) = Matched(55, 100, 150);
        var info = library.Index.Pages.Single(p => p.Name == Page);
        // Four true matches far apart on the page, and three strays: page features paired with frame corners elsewhere.
        var spread = pairs.OrderBy(p => features.Points[p.Page].X + features.Points[p.Page].Y).ToList();
        var chosen = new[] { spread[0], spread[spread.Count / 3], spread[2 * spread.Count / 3], spread[^1] };
        var strays = new[] { (chosen[0].Page, chosen[3].Frame), (chosen[1].Page, chosen[0].Frame), (chosen[3].Page, chosen[1].Frame) };

        var guess = KeypointShape.Agreement([.. chosen, .. strays], features, keypoints, 0.35);

        Assert.NotNull(guess);
        Assert.Empty(guess.Value.Agreeing.Intersect(strays));
        Assert.True(guess.Value.Agreeing.Count >= 3, $"{guess.Value.Agreeing.Count} of 4 true matches agree");
        var truth = PageOutline.Corners(map, info.PixelWidth, info.PixelHeight)!;
        var guessed = PageOutline.Corners(guess.Value.H, info.PixelWidth, info.PixelHeight)!;
        double diagonal = Math.Sqrt(Sq(truth[2].X - truth[0].X) + Sq(truth[2].Y - truth[0].Y));
        for (int i = 0; i < 4; i++)
            Assert.InRange(Math.Sqrt(Sq(guessed[i].X - truth[i].X) + Sq(guessed[i].Y - truth[i].Y)), 0, 0.15 * diagonal);
    }

    [Fact]
    public void NoGuessFromALoneMatchOrFromStraysAlone()
    {
        var (features, _, pairs, keypoints, _) = Matched(50, 30, -40);
        var far = pairs.OrderBy(p => features.Points[p.Page].X).ToList();

        Assert.Null(KeypointShape.Agreement([far[0]], features, keypoints, 0.35));
        // Page features of one end paired with frame corners of the other: each map puts the other's corner far away.
        Assert.Null(KeypointShape.Agreement([(far[0].Page, far[^1].Frame), (far[^1].Page, far[0].Frame)], features, keypoints, 0.35));
    }

    /// <summary>
    /// The page warped into a 640x480 frame by tilt, direction and turn about 300 px across, the map (full-size page
    /// pixels to frame pixels) as a homography, and the frame's features each matched to the page feature nearest in
    /// descriptor among those the map puts within 3 px.
    /// </summary>
    /// <param name="tilts">Whether the frame's features come from its views tilted back, and which: then the keypoints' angles and sizes are in that view, which <c>Back</c> maps to the frame.</param>
    (PageFeatures Features, double[] Map, List<(int Page, int Frame)> Pairs, KeyPoint[] Keypoints, double[]? Back) Matched(double tilt, double direction, double turn, FrameTilts? tilts = null)
    {
        int page = library.Index.Pages.Select((p, i) => (p, i)).Single(x => x.p.Name == Page).i;
        var features = library.Index.FeaturesOf(page);
        var info = library.Index.Pages[page];
        double rad = Math.PI / 180, squeeze = Math.Cos(tilt * rad);
        double scale = 300.0 / Math.Max(info.PixelWidth, info.PixelHeight);
        // scale * R(turn) * R(direction)^T * diag(1, squeeze) * R(direction): squeezed across the tilt's axis.
        var (ct, st, cd, sd) = (Math.Cos(turn * rad), Math.Sin(turn * rad), Math.Cos(direction * rad), Math.Sin(direction * rad));
        double[,] squeezeMap = { { cd * cd + squeeze * sd * sd, (1 - squeeze) * cd * sd }, { (1 - squeeze) * cd * sd, sd * sd + squeeze * cd * cd } };
        double a = scale * (ct * squeezeMap[0, 0] - st * squeezeMap[1, 0]), b = scale * (ct * squeezeMap[0, 1] - st * squeezeMap[1, 1]);
        double c = scale * (st * squeezeMap[0, 0] + ct * squeezeMap[1, 0]), d = scale * (st * squeezeMap[0, 1] + ct * squeezeMap[1, 1]);
        // The page's middle at the frame's.
        double mx = (info.PixelWidth - 1) / 2.0, my = (info.PixelHeight - 1) / 2.0;
        double[] map = [a, b, 319.5 - a * mx - b * my, c, d, 239.5 - c * mx - d * my, 0, 0, 1];

        // The frame from the page picture (at its own smaller size): the map after the picture's pixels to full-size ones.
        double k = (double)info.PixelWidth / features.Picture.Width;
        using var picture = features.Picture.AsMat();
        using var blurred = new Mat();
        Cv2.GaussianBlur(picture, blurred, new Size(0, 0), 0.6 / (scale * k));
        using var warp = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new[] { a * k, b * k, map[2] + (a + b) * (k - 1) / 2, c * k, d * k, map[5] + (c + d) * (k - 1) / 2 });
        using var frame = new Mat();
        Cv2.WarpAffine(blurred, frame, warp, new Size(640, 480), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(90));

        if (tilts is null)
        {
            using var extractor = FeatureExtractor.ForFrames(library.Index.Settings);
            var (keypoints, mat) = extractor.Extract(frame);
            using (mat) return (features, map, Pairs(page, features, map, new FrameCorners(keypoints, PackedDescriptors.From(mat))), keypoints, null);
        }
        // The view of the frame tilted back that keeps most of the page's features.
        var best = Enumerable.Range(0, tilts.Count).Select(v => tilts.Extract(frame, null, v)).Select(f => (Frame: f, Pairs: Pairs(page, features, map, f)))
            .MaxBy(x => x.Pairs.Count);
        return (features, map, best.Pairs, best.Frame.Points, best.Frame.Back);
    }

    /// <summary>Each frame feature matched to the page feature nearest in descriptor among those the map puts within 3 px of it.</summary>
    List<(int Page, int Frame)> Pairs(int page, PageFeatures features, double[] map, FrameCorners frame)
    {
        var (a, b, c, d, keypoints, descriptors) = (map[0], map[1], map[3], map[4], frame.Points, frame.Descriptors);
        var pairs = new List<(int Page, int Frame)>();
        for (int j = 0; j < keypoints.Length; j++)
        {
            int best = -1, bestDistance = 65;
            for (int i = 0; i < features.Count; i++)
            {
                var p = features.Points[i];
                double x = a * p.X + b * p.Y + map[2], y = c * p.X + d * p.Y + map[5];
                if (Sq(x - keypoints[j].Pt.X) + Sq(y - keypoints[j].Pt.Y) > 9) continue;
                int distance = PackedDescriptors.Distance(library.Index.Descriptor(page, i), descriptors.Row(j));
                if (distance < bestDistance) (best, bestDistance) = (i, distance);
            }
            if (best >= 0) pairs.Add((best, j));
        }
        return pairs;
    }

    static double Sq(double x) => x * x;
}
