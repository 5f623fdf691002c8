using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Terralume.Vision.Features;

namespace Terralume.Vision;

/// <summary>
/// Finds the book's pages in one camera frame: the frame's features are looked up in the <see cref="PageIndex"/>,
/// matches vote for pages, the pages with most votes are checked geometrically (RANSAC homography, a spread of
/// inliers, a sane outline), the homography is sharpened against the page picture itself (see
/// <see cref="HomographyRefiner"/>), the frame inside the outline must look like that page more than like any
/// other, and the survivors get a pose from solvePnP. It keeps nothing between frames but whose turn it is among
/// the frame's tilted-back views; a tracker goes on top.
/// Not thread-safe: use one detector per thread (they may share an index).
/// </summary>
public sealed class PageDetector : IDisposable
{
    readonly PageIndex _index;
    readonly FeatureExtractor _extractor;
    readonly List<string> _rejections = [];

    public PageDetector(PageIndex index, DetectorSettings? settings = null)
    {
        _index = index ?? throw new ArgumentNullException(nameof(index));
        Settings = settings ?? new DetectorSettings();
        _extractor = FeatureExtractor.ForFrames(index.Settings);
        if (Settings.FrameTilts.Count > 0) _tilts = new FrameTilts(index.Settings, Settings.FrameTilts, Settings.FrameTiltStretch);
    }

    readonly FrameTilts? _tilts;

    public DetectorSettings Settings { get; }

    /// <summary>Why the last frame's candidate pages were turned down, for tuning and logs.</summary>
    public IReadOnlyList<string> LastRejections => _rejections;

    /// <summary>Where the last frame's time went, for the benchmark's breakdown.</summary>
    public DetectionTimings LastTimings { get; private set; }

    /// <summary>Pages in an 8-bit frame (grey, BGR or BGRA) from a camera with this vertical field of view (degrees).</summary>
    public IReadOnlyList<PageDetection> Detect(Mat frame, float fieldOfViewY)
    {
        CheckFrame(frame);
        return Detect(frame, CameraIntrinsics.FromFieldOfView(fieldOfViewY, frame.Cols, frame.Rows));
    }

    /// <summary>Pages in an 8-bit frame (grey, BGR or BGRA), most inliers first; at most one detection per page.</summary>
    public IReadOnlyList<PageDetection> Detect(Mat frame, CameraIntrinsics camera) => Detect(frame, camera, []);

    /// <summary>
    /// The same, looking only outside <paramref name="exclude"/> (outlines in frame pixels, such as pages already
    /// followed): their features neither take the frame's budget nor vote.
    /// </summary>
    public IReadOnlyList<PageDetection> Detect(Mat frame, CameraIntrinsics camera, IReadOnlyList<IReadOnlyList<Vector2>> exclude) =>
        Detect(frame, camera, exclude, int.MaxValue);

    /// <summary>
    /// The same, searching at most <paramref name="tiltedViews"/> of the frame's views tilted back (see
    /// <see cref="DetectorSettings.FrameTilts"/>) when nothing is found in the frame itself, the next call going on
    /// from the view after the last searched: a camera's frames come many a second, and a steep page found a few
    /// frames later costs an empty frame a fraction of searching them all.
    /// </summary>
    public IReadOnlyList<PageDetection> Detect(Mat frame, CameraIntrinsics camera, IReadOnlyList<IReadOnlyList<Vector2>> exclude, int tiltedViews)
    {
        CheckFrame(frame);
        if (frame.Cols != camera.Width || frame.Rows != camera.Height)
            throw new ArgumentException($"the frame is {frame.Cols}x{frame.Rows} but the camera {camera.Width}x{camera.Height}", nameof(frame));
        _rejections.Clear();
        _timings = default;
        using var grey = Grey(frame);
        var detections = new List<PageDetection>();
        var outlines = exclude.ToList();
        // Several pages share the frame's feature budget, and the first found takes most of it: while a round finds
        // a page and the frame shows signs of more (a candidate turned down, or another page's votes gathering), the
        // pages found are masked out and the rest of the frame looked at again with the whole budget.
        while (Round(grey, camera, outlines, detections) is var (found, more) && found > 0 && more && detections.Count + exclude.Count < Settings.MaxPages)
            outlines.AddRange(detections.Skip(detections.Count - found).Select(d => d.Corners));
        if (detections.Count == 0 && _tilts is not null && tiltedViews > 0) SearchTilted(grey, camera, outlines, detections, tiltedViews);
        detections.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        LastTimings = _timings;
        return detections;
    }

    DetectionTimings _timings;

    /// <summary>One search of the frame outside <paramref name="exclude"/>: the pages it found, and whether it saw signs of more.</summary>
    (int Found, bool More) Round(Mat grey, CameraIntrinsics camera, List<IReadOnlyList<Vector2>> exclude, List<PageDetection> detections)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var mask = exclude.Count == 0 ? null : MaskOut(grey, exclude);
        var (keypoints, mat) = _extractor.Extract(grey, mask);
        PackedDescriptors descriptors;
        using (mat) descriptors = PackedDescriptors.From(mat);
        return Search(new FrameCorners(keypoints, descriptors), grey, camera, detections, t0);
    }

    /// <summary>
    /// A steep page keeps too few of the frame's features that match it to be found; the frame stretched as if the
    /// page were tilted back (see <see cref="FrameTilts"/>) shows it nearer face-on. Only for a frame where nothing
    /// was found, up to <paramref name="views"/> views in turn until one finds a page.
    /// </summary>
    void SearchTilted(Mat grey, CameraIntrinsics camera, List<IReadOnlyList<Vector2>> exclude, List<PageDetection> detections, int views)
    {
        using var mask = exclude.Count == 0 ? null : MaskOut(grey, exclude);
        // All of them from the first, so that a frame searched whole finds what it finds whatever came before it.
        if (views >= _tilts!.Count) _nextTilt = 0;
        for (int n = Math.Min(views, _tilts.Count); n > 0 && detections.Count == 0; n--)
        {
            long t0 = Stopwatch.GetTimestamp();
            int view = _nextTilt;
            _nextTilt = (_nextTilt + 1) % _tilts.Count;
            Search(_tilts.Extract(grey, mask, view), grey, camera, detections, t0);
        }
    }

    int _nextTilt;

    /// <summary>The search of one set of the frame's features, found from <paramref name="t0"/> on.</summary>
    (int Found, bool More) Search(FrameCorners frame, Mat grey, CameraIntrinsics camera, List<PageDetection> detections, long t0)
    {
        int before = detections.Count, rejected = _rejections.Count;
        var keypoints = frame.Points;
        var descriptors = frame.Descriptors;
        long t1 = Stopwatch.GetTimestamp();
        var matches = descriptors.Count == 0 ? new List<IndexMatch>() : _index.Match(descriptors, Settings.Ratio, (int)(Settings.MaxDistanceShare * _index.DescriptorBits), Settings.SearchChecks);
        long t2 = Stopwatch.GetTimestamp();
        int checkedPages = 0;
        var votes = matches.GroupBy(m => m.Page)
            .Where(g => !detections.Any(d => Kin(g.Key, d)))
            .OrderByDescending(g => g.Count()).ToList();
        var candidates = votes.Where(g => g.Count() >= Settings.MinVotes).Take(Settings.MaxCandidates).ToList();
        foreach (var group in candidates)
        {
            checkedPages++;
            var detection = Verify(group.Key, group.ToList(), frame, grey, camera, out var why);
            if (detection is not null) detections.Add(detection);
            else _rejections.Add($"{_index.Pages[group.Key].Name}: {why}");
        }
        int turnedDown = _rejections.Count - rejected;
        // Pages with two or three votes are heard out only where their keypoints' shapes agree on how the page lies,
        // leaving out votes from inside a page this round found (its own features matched astray). Turning one down
        // is no sign of more pages: most are strays that happen to agree.
        if (Settings.ShapeTolerance > 0 && Settings.MaxWeakCandidates > 0)
        {
            var found = detections.Skip(before).ToList();
            int weak = 0;
            foreach (var group in votes.Where(g => g.Count() >= 2 && g.Count() < Settings.MinVotes))
            {
                if (weak >= Settings.MaxWeakCandidates) break;
                var outside = group.Where(m => !found.Any(d => Inside(d.Corners, keypoints[m.FrameRow].Pt))).ToList();
                if (outside.Count < 2 || detections.Any(d => Kin(group.Key, d))) continue;
                var features = _index.FeaturesOf(group.Key);
                if (KeypointShape.Agreement(outside.Select(m => (m.PageRow, m.FrameRow)).ToList(), features, keypoints, Settings.ShapeTolerance, frame.Back) is null) continue;
                weak++;
                checkedPages++;
                var detection = Verify(group.Key, outside, frame, grey, camera, out var why);
                if (detection is not null) { detections.Add(detection); found.Add(detection); }
                else _rejections.Add($"{_index.Pages[group.Key].Name}: {why}");
            }
        }
        var t = _timings;
        _timings = new DetectionTimings(t.FeaturesMs + Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, t.LookupMs + Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            t.VerifyMs + Stopwatch.GetElapsedTime(t2).TotalMilliseconds, t.Features + keypoints.Length, t.Matches + matches.Count, t.Candidates + checkedPages);
        // Votes from inside a page just found are that page's own features matched astray; only those elsewhere count.
        var all = detections.Skip(before).ToList();
        bool Elsewhere(IndexMatch m) => !all.Any(d => Inside(d.Corners, keypoints[m.FrameRow].Pt));
        bool more = turnedDown > 0 || votes.Any(g => all.All(d => !Kin(g.Key, d)) && g.Count(Elsewhere) >= Settings.MoreVotes);
        return (detections.Count - before, more);
    }

    // A detection is named after the twin the frame shows, while its votes went to the family's first page.
    bool Kin(int page, PageDetection detection) => _index.Family(page).Any(m => _index.Pages[m].Name == detection.Name);

    static bool Inside(IReadOnlyList<Vector2> outline, Point2f p)
    {
        // Clockwise on screen, as verified outlines are: inside is to the right of every edge.
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Count];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }

    static Mat MaskOut(Mat grey, IReadOnlyList<IReadOnlyList<Vector2>> outlines)
    {
        var mask = new Mat(grey.Rows, grey.Cols, MatType.CV_8UC1, new Scalar(255));
        foreach (var outline in outlines)
        {
            var points = outline.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray();
            Cv2.FillConvexPoly(mask, points, new Scalar(0));
            // A border of a few pixels too: ORB's corners on the page's own edge belong to it.
            Cv2.Polylines(mask, [points], true, new Scalar(0), 9);
        }
        return mask;
    }

    PageDetection? Verify(int page, List<IndexMatch> matches, FrameCorners frame, Mat grey, CameraIntrinsics camera, out string why)
    {
        var keypoints = frame.Points;
        var info = _index.Pages[page];
        var features = _index.FeaturesOf(page);
        var pairs = matches.Select(m => (Page: m.PageRow, Frame: m.FrameRow)).ToList();
        var problem = Start(pairs, info, features, keypoints, camera, out var h, out var inliers, out bool guess);
        if (problem is null)
        {
            if (guess) (h, inliers) = Grow(h, inliers, page, info, features, frame, camera, [Settings.GuidedRadius]);
            if (Confirm(page, h, inliers, guess, keypoints, grey, camera, out why) is { } found) return found;
            problem = why;
        }
        // A steep or small page among a library's worth of look-alike descriptors keeps two or three true matches, too
        // few for a homography, or a few among strays whose homography leads the alignment astray. Each match's keypoint
        // shape says how the page lies around it: where two or more agree on that, it is a guess like the others. It is
        // rougher, so the matching near it looks wider first and then again from what that found.
        if (Settings.ShapeTolerance <= 0 || KeypointShape.Agreement(pairs, features, keypoints, Settings.ShapeTolerance, frame.Back) is not { } seed)
        { why = problem; return null; }
        // An affine map is no view of a steep page, so its outline is not judged: what the matching near it fits is.
        h = seed.H;
        if (seed.Agreeing.Count >= 3 && FitAffine(seed.Agreeing, features, keypoints, Settings.SeedAffineThreshold) is { } affine) h = affine;
        if (FromShapes(page, h, seed.Agreeing, frame, grey, camera, out why) is { } seen) return seen;
        why = $"{problem}; from the keypoints' shapes: {why}";
        return null;
    }

    /// <summary>
    /// A guess from keypoint shapes, <paramref name="h"/> resting on <paramref name="start"/>: rougher than one from a
    /// homography, so the matching near it looks wider first and then again from what that found.
    /// </summary>
    PageDetection? FromShapes(int page, double[] h, List<(int Page, int Frame)> start, FrameCorners frame, Mat grey, CameraIntrinsics camera, out string why)
    {
        var info = _index.Pages[page];
        var (grown, inliers) = Grow(h, start, page, info, _index.FeaturesOf(page), frame, camera, [2 * Settings.GuidedRadius, Settings.GuidedRadius]);
        if (inliers.Count < Settings.SeedGuidedInliers) { why = $"only {inliers.Count} matches near where the keypoints' shapes say"; return null; }
        return Confirm(page, grown, inliers, true, frame.Points, grey, camera, out why);
    }

    /// <summary>The homography the votes give, and whether it is only a guess to be confirmed; or why they give none.</summary>
    string? Start(List<(int Page, int Frame)> pairs, IndexedPage info, PageFeatures features, KeyPoint[] keypoints, CameraIntrinsics camera,
        out double[] h, out List<(int Page, int Frame)> inliers, out bool guess)
    {
        (h, inliers, guess) = ([], [], false);
        if (FitHomography(pairs, features, keypoints, Settings.RansacThreshold) is not { } fit) return "no homography";
        (h, inliers) = fit;
        if (inliers.Count < Math.Min(Settings.FewInliers, Settings.MinInliers)) return $"{inliers.Count} inliers of {pairs.Count}";
        if (inliers.Count < Settings.MinInlierRatio * pairs.Count) return $"only {inliers.Count} of {pairs.Count} matches agree";
        // A homography fitted to a small cluster extrapolates wildly to the page's corners. Such a match (few
        // inliers, bunched together, or an outline no page could have) is only a guess of where the page lies: it
        // stands when the pixel-level alignment, from that guess, lines up many of the page picture's corners spread
        // over the page. Small pages among others, a page half out of view and steep pages keep few matches, bunched.
        double spread = Spread(inliers.Select(p => features.Points[p.Page])) / ((double)info.PixelWidth * info.PixelHeight);
        string? outline = CheckOutline(h, info, camera);
        guess = inliers.Count < Settings.MinInliers || spread < Settings.MinInlierSpread || outline is not null;
        if (guess && spread < Settings.GuessInlierSpread) return $"{inliers.Count} inliers of {pairs.Count}, bunched together";
        if (!guess || outline is null) return null;
        // Over a small patch of the page a homography is mostly noise in its perspective terms: an affine map
        // from the same inliers extrapolates sanely, and the alignment puts the perspective back.
        if (FitAffine(inliers, features, keypoints, Settings.RansacThreshold) is not { } affine || CheckOutline(affine, info, camera) is not null) return outline;
        h = affine;
        return null;
    }

    /// <summary>
    /// The ratio test across the whole library throws out most of a small or steep page's true matches; near where
    /// the guess puts each of the page's features, the frame's own corners are matched to it directly, and a
    /// homography over all of those starts the alignment far closer than the few did. Once per radius, each from
    /// what the last found, while that finds more.
    /// </summary>
    (double[] H, List<(int Page, int Frame)> Inliers) Grow(double[] h, List<(int Page, int Frame)> inliers, int page, IndexedPage info, PageFeatures features,
        FrameCorners frame, CameraIntrinsics camera, double[] radii)
    {
        foreach (double radius in radii)
        {
            if (radius <= 0) continue;
            if (FitHomography(Guided(h, page, features, frame, radius), features, frame.Points, Settings.RansacThreshold, ordered: true) is not { } guided
                || guided.Inliers.Count <= inliers.Count || CheckOutline(guided.H, info, camera) is not null) break;
            (h, inliers) = guided;
        }
        return (h, inliers);
    }

    /// <summary>The page where <paramref name="h"/> puts it, once aligned at pixel level and judged by its picture; or why not.</summary>
    PageDetection? Confirm(int page, double[] h, List<(int Page, int Frame)> inliers, bool guess, KeyPoint[] keypoints, Mat grey, CameraIntrinsics camera, out string why)
    {
        var info = _index.Pages[page];
        var features = _index.FeaturesOf(page);
        var pagePoints = inliers.Select(p => features.Points[p.Page]).ToArray();
        var framePoints = inliers.Select(p => keypoints[p.Frame].Pt).ToArray();
        int passes = 0, aligned = 0;
        double planeRms = 0;
        for (; passes < Settings.RefinePasses; passes++)
        {
            // A later pass starts within a pixel or so: full-size flow is enough, at two thirds of the cost.
            var refined = HomographyRefiner.Refine(grey, features, h, passes == 0 ? 2 : 0);
            if (refined is null) break;
            aligned = refined.PagePoints.Length;
            planeRms = refined.Rms;
            double moved = CornerShift(h, refined.Homography, info);
            (h, pagePoints, framePoints) = (refined.Homography, refined.PagePoints, refined.FramePoints);
            // Another pass starts from a warp this close to the last and finds nothing more to correct.
            if (moved < Settings.RefineSettled) { passes++; break; }
        }
        // A real page lines up with its picture pixel for pixel; when not even one pass can, the match is not to be trusted.
        if (Settings.RefinePasses > 0 && passes == 0) { why = "does not line up with the page picture"; return null; }
        if (guess && aligned < Settings.FewInlierAlignedPoints) { why = $"{inliers.Count} inliers and only {aligned} points line up"; return null; }
        if (guess && Spread(pagePoints) / ((double)info.PixelWidth * info.PixelHeight) < Settings.FewInlierSpread)
        { why = $"{inliers.Count} inliers, and the {aligned} points that line up are not spread enough"; return null; }
        if (CheckOutline(h, info, camera) is { } after) { why = "refined " + after; return null; }
        var corners = PageOutline.Corners(h, info.PixelWidth, info.PixelHeight)!;
        // Curled paper: the plane's corners are where the paper would be if it lay flat.
        var bent = Settings.FitBend && planeRms >= PageBend.Suspect && PageBend.Follow(grey, features, h) is { } followed
            ? PageBend.Sheet(followed, info.WidthMeters, info.HeightMeters, camera) : null;
        if (bent is not null) corners = bent.Corners;

        var sample = PageSimilarity.Sample(grey, h, info.PixelWidth, info.PixelHeight, Settings.LeastShareInView);
        if (sample is null) { why = "too little of the page in view"; return null; }
        var (seen, inside) = sample.Value;
        // Twins share their geometry: the frame where they differ tells which it is, or leaves it open.
        var (shown, alike) = Tell(page, seen, inside);
        (page, info) = (shown, _index.Pages[shown]);
        double similarity = PageSimilarity.Correlate(seen, inside, _index.CoarsePicture(page));
        // A guess that the matching near it grew to many inliers rests on geometry as strong as an ordinary match's; a
        // steep page's picture, squeezed to a few samples across, correlates as weakly as a partial one's.
        bool weakPicture = guess && inliers.Count < Settings.GrownInliers;
        if (similarity < (weakPicture ? Math.Max(Settings.MinSimilarity, Settings.FewInlierSimilarity) : Settings.MinSimilarity))
        { why = $"looks unlike the page (similarity {similarity:F2}{(weakPicture ? $", {inliers.Count} inliers" : "")})"; return null; }
        // Pages share a border and a layout, so another page can line up in the same place: the art must fit this one best.
        double rival = RivalSimilarity(page, seen, inside);
        if (similarity < rival + Settings.SimilarityMargin) { why = $"another page looks as alike ({similarity:F2} against {rival:F2})"; return null; }

        var objectPoints = pagePoints.Select(p => PageGeometry.ToObjectPoint(p, info.PixelWidth, info.PixelHeight, info.WidthMeters, info.HeightMeters)).ToArray();
        var pose = SolvePose(objectPoints, framePoints, camera);
        if (pose is null) { why = "no pose"; return null; }
        var (rvec, tvec, rms) = pose.Value;
        if (bent is not null) (rvec, tvec) = (bent.Rvec, bent.Tvec);
        if (!(tvec[2] > 0)) { why = "pose behind the camera"; return null; }

        var (position, rotation) = CameraSpace.FromOpenCv(rvec, tvec);
        why = "";
        return new PageDetection(info.Name, corners.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray(),
            position, rotation, inliers.Count, h, rms, similarity) { Points = (pagePoints, framePoints), Bent = bent is not null, LookAlikes = alike };
    }

    /// <summary>Which of <paramref name="page"/>'s family the frame's coarse sample shows, and the names of those it cannot be told from.</summary>
    (int Page, IReadOnlyList<string> Alike) Tell(int page, float[] seen, byte[] inside)
    {
        var family = _index.Family(page);
        if (family.Count == 1) return (page, []);
        var info = _index.Pages[page];
        var (best, alike) = PageTwins.Tell(seen, inside, PageSimilarity.CoarseSize(info.PixelWidth, info.PixelHeight), family, _index.PrintedPicture);
        return (best, alike.Select(p => _index.Pages[p].Name).ToArray());
    }

    /// <summary>
    /// Which of the family of the page named <paramref name="name"/> the frame shows where <paramref name="h"/> puts it,
    /// and the names it cannot be told from; null when too little of it is in view to judge.
    /// </summary>
    internal (string Name, IReadOnlyList<string> LookAlikes)? Tell(Mat grey, int page, double[] h)
    {
        if (_index.Family(page).Count == 1) return (_index.Pages[page].Name, []);
        var info = _index.Pages[page];
        if (PageSimilarity.Sample(grey, h, info.PixelWidth, info.PixelHeight, Settings.LeastShareInView) is not { } sample) return null;
        var (best, alike) = Tell(page, sample.Values, sample.Inside);
        return (_index.Pages[best].Name, alike);
    }

    static double CornerShift(double[] a, double[] b, IndexedPage info)
    {
        var ca = PageOutline.Corners(a, info.PixelWidth, info.PixelHeight);
        var cb = PageOutline.Corners(b, info.PixelWidth, info.PixelHeight);
        if (ca is null || cb is null) return double.PositiveInfinity;
        double most = 0;
        for (int i = 0; i < 4; i++) most = Math.Max(most, Math.Sqrt((ca[i].X - cb[i].X) * (ca[i].X - cb[i].X) + (ca[i].Y - cb[i].Y) * (ca[i].Y - cb[i].Y)));
        return most;
    }

    double RivalSimilarity(int page, float[] seen, byte[] inside)
    {
        double best = -1;
        var prepared = PageSimilarity.Prepare(seen, inside);
        for (int other = 0; other < _index.Pages.Count; other++)
        {
            if (_index.Family(page).Contains(other)) continue;   // told apart by what differs, above
            var coarse = _index.CoarsePicture(other);
            if (coarse.Length != seen.Length) continue;   // a page of another shape cannot fill this outline
            best = Math.Max(best, PageSimilarity.Correlate(prepared, coarse));
        }
        return best;
    }

    string? CheckOutline(double[] h, IndexedPage info, CameraIntrinsics camera) =>
        PageOutline.Check(h, info.PixelWidth, info.PixelHeight, camera, (double)camera.Width * camera.Height, Settings);

    /// <param name="ordered">
    /// Whether the pairs come best first (as <see cref="Guided"/> gives them): then PROSAC's sampling draws from the
    /// best first, and finds the homography among hundreds of guided pairs in a fraction of plain RANSAC's time, which
    /// otherwise runs all its iterations when few of them are right. (On tuning views OpenCV's USAC PROSAC found a
    /// few more steep pages than its RHO and as many as RANSAC, with the slowest frames 18 ms rather than 60.)
    /// </param>
    static (double[] H, List<(int Page, int Frame)> Inliers)? FitHomography(List<(int Page, int Frame)> pairs, PageFeatures features, KeyPoint[] keypoints, double threshold, bool ordered = false)
    {
        if (pairs.Count < 4) return null;
        var src = pairs.Select(p => new Point2d(features.Points[p.Page].X, features.Points[p.Page].Y));
        var dst = pairs.Select(p => new Point2d(keypoints[p.Frame].Pt.X, keypoints[p.Frame].Pt.Y));
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(src, dst, ordered ? HomographyMethods.USAC_PROSAC : HomographyMethods.Ransac, threshold, mask, 2000, 0.995);
        if (hMat.Empty()) return null;
        hMat.GetArray(out double[] h);
        mask.GetArray(out byte[] flags);
        var inliers = new List<(int, int)>();
        for (int i = 0; i < pairs.Count; i++) if (flags[i] != 0) inliers.Add(pairs[i]);
        return (h, inliers);
    }

    /// <summary>
    /// Pairs of a frame corner and the page feature nearest in descriptor among those <paramref name="h"/> puts within
    /// <paramref name="radius"/> of it, when near enough outright.
    /// </summary>
    List<(int Page, int Frame)> Guided(double[] h, int page, PageFeatures features, FrameCorners frame, double radius)
    {
        int maxDistance = (int)(Settings.MaxDistanceShare * _index.DescriptorBits);
        var best = new (int Page, int Distance)[frame.Points.Length];
        Array.Fill(best, (-1, int.MaxValue));
        for (int i = 0; i < features.Count; i++)
        {
            var p = features.Points[i];
            double w = h[6] * p.X + h[7] * p.Y + h[8];
            if (!(w > 1e-9)) continue;
            double x = (h[0] * p.X + h[1] * p.Y + h[2]) / w, y = (h[3] * p.X + h[4] * p.Y + h[5]) / w;
            if (!double.IsFinite(x) || !double.IsFinite(y)) continue;
            var (c0, c1, r0, r1) = frame.Grid.Cells(x - radius, y - radius, x + radius, y + radius);
            if (c0 > c1) continue;
            var descriptor = _index.Descriptor(page, i);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                    foreach (int j in frame.Grid.Cell(c, r))
                    {
                        double ex = frame.Points[j].Pt.X - x, ey = frame.Points[j].Pt.Y - y;
                        if (ex * ex + ey * ey > radius * radius) continue;
                        int d = PackedDescriptors.Distance(descriptor, frame.Descriptors.Row(j));
                        if (d <= maxDistance && d < best[j].Distance) best[j] = (i, d);
                    }
        }
        var pairs = new List<(int Page, int Frame, int Distance)>();
        for (int j = 0; j < best.Length; j++) if (best[j].Page >= 0) pairs.Add((best[j].Page, j, best[j].Distance));
        // Nearest in descriptor first, for the fit's sampling.
        pairs.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return pairs.Select(p => (p.Page, p.Frame)).ToList();
    }

    static double[]? FitAffine(List<(int Page, int Frame)> inliers, PageFeatures features, KeyPoint[] keypoints, double threshold)
    {
        var src = inliers.Select(p => new Point2f(features.Points[p.Page].X, features.Points[p.Page].Y));
        var dst = inliers.Select(p => keypoints[p.Frame].Pt);
        using var from = Mat.FromArray(src.ToArray());
        using var to = Mat.FromArray(dst.ToArray());
        using var a = Cv2.EstimateAffine2D(from, to, null, RobustEstimationAlgorithms.RANSAC, threshold);
        if (a is null || a.Empty()) return null;
        a.GetArray(out double[] m);
        return [m[0], m[1], m[2], m[3], m[4], m[5], 0, 0, 1];
    }

    /// <summary>The area of the points' bounding box, in page pixels.</summary>
    static double Spread(IEnumerable<Point2f> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var pt in points)
        {
            minX = Math.Min(minX, pt.X); maxX = Math.Max(maxX, pt.X);
            minY = Math.Min(minY, pt.Y); maxY = Math.Max(maxY, pt.Y);
        }
        return (double)(maxX - minX) * (maxY - minY);
    }

    internal static (double[] Rvec, double[] Tvec, double Rms)? SolvePose(Point3f[] objectPoints, Point2f[] imagePoints, CameraIntrinsics camera)
    {
        using var obj = Mat.FromPixelData(objectPoints.Length, 1, MatType.CV_32FC3, objectPoints);
        using var img = Mat.FromPixelData(imagePoints.Length, 1, MatType.CV_32FC2, imagePoints);
        using var k = Mat.FromPixelData(3, 3, MatType.CV_64FC1, camera.Matrix);
        using var dist = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        // IPPE is made for planar targets: it solves both poses a plane can have and keeps the one that fits better.
        Cv2.SolvePnP(obj, img, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty()) return null;
        using var projected = new Mat();
        Cv2.ProjectPoints(obj, rvec, tvec, k, dist, projected);
        projected.GetArray(out Point2f[] back);
        double sum = 0;
        for (int i = 0; i < back.Length; i++)
        {
            double dx = back[i].X - imagePoints[i].X, dy = back[i].Y - imagePoints[i].Y;
            sum += dx * dx + dy * dy;
        }
        rvec.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        return (r, t, Math.Sqrt(sum / back.Length));
    }

    static void CheckFrame(Mat frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Empty()) throw new ArgumentException("the frame is empty", nameof(frame));
        if (frame.Depth() != MatType.CV_8U || frame.Channels() is not (1 or 3 or 4))
            throw new ArgumentException($"the frame must be 8-bit grey, BGR or BGRA, not {frame.Type()}", nameof(frame));
    }

    internal static Mat Grey(Mat frame)
    {
        var grey = new Mat();
        if (frame.Channels() == 1) frame.CopyTo(grey);
        else Cv2.CvtColor(frame, grey, frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    public void Dispose()
    {
        _extractor.Dispose();
        _tilts?.Dispose();
    }
}
