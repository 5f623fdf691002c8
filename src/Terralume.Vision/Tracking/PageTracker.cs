using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Terralume.Platform.Ar;
using Terralume.Vision.Features;

namespace Terralume.Vision.Tracking;

/// <summary>
/// Follows pages from frame to frame: pages found by the <see cref="PageDetector"/> are followed by pyramidal
/// optical flow of their verified points, with a RANSAC homography refitted from page to frame every frame (so
/// point drift never compounds into the pose), the points re-anchored on the page picture now and then, and the
/// library searched again for new pages every few frames, or every frame while nothing is followed. Corners are
/// smoothed by One Euro filters and the pose is solved from the smoothed corners, so content stands still on a
/// still page. Not thread-safe: one tracker per camera, fed from one thread.
/// </summary>
public sealed class PageTracker : IDisposable
{
    readonly PageIndex _index;
    readonly PageDetector _detector;
    readonly Dictionary<string, int> _pageIds;
    readonly List<Track> _tracks = [];
    Mat? _previous;
    double? _lastTime;
    int _frame;

    public PageTracker(PageIndex index, TrackerSettings? settings = null, DetectorSettings? detector = null)
    {
        _index = index ?? throw new ArgumentNullException(nameof(index));
        Settings = settings ?? new TrackerSettings();
        _detector = new PageDetector(index, detector);
        _pageIds = index.Pages.Select((p, i) => (p.Name, i)).ToDictionary(x => x.Name, x => x.i, StringComparer.Ordinal);
    }

    public TrackerSettings Settings { get; }
    public PageIndex Index => _index;

    /// <summary>Forgets every page and the last frame: the next frame starts from nothing (a new video, a camera restart).</summary>
    public void Reset()
    {
        _tracks.Clear();
        _previous?.Dispose();
        _previous = null;
        _lastTime = null;
        _frame = 0;
    }

    /// <summary>One frame (8-bit grey, BGR or BGRA) taken at <paramref name="timestamp"/> seconds.</summary>
    public TrackerFrame Process(Mat frame, CameraIntrinsics camera, double timestamp)
    {
        long start = Stopwatch.GetTimestamp();
        if (frame.Cols != camera.Width || frame.Rows != camera.Height)
            throw new ArgumentException($"the frame is {frame.Cols}x{frame.Rows} but the camera {camera.Width}x{camera.Height}", nameof(frame));
        double dt = _lastTime is { } last ? Math.Max(0, timestamp - last) : 0;
        _lastTime = timestamp;
        var grey = PageDetector.Grey(frame);

        if (_previous is not null && _previous.Size() == grey.Size()) Follow(grey, camera);
        else foreach (var t in _tracks) t.Live = false;

        int live = _tracks.Count(t => t.Live);
        bool search = live == 0 || (live < Settings.MaxPages && _frame % Settings.SearchEvery == 0);
        if (search) Search(grey, camera);

        var pages = new List<PageTrack>();
        var removed = new List<string>();
        foreach (var track in _tracks.ToList())
        {
            if (track.Was is { } was)
            {
                // Told from its twin at last: to the app it is another page, the one it took for it gone.
                if (was != track.Name)
                {
                    removed.Add(was);
                    track.Report = null;
                }
                track.Was = null;
            }
            if (track.Live)
            {
                track.LastSeen = timestamp;
                track.Report = Measure(track, grey, camera, dt);
            }
            else if (track.Report is { } old)
            {
                if (timestamp - track.LastSeen >= Settings.RemoveAfter)
                {
                    _tracks.Remove(track);
                    removed.Add(track.Name);
                    continue;
                }
                track.Report = old with { State = TrackingState.None, Reason = "lost", Points = 0 };
            }
            if (track.Report is { } report) pages.Add(report);
        }

        _previous?.Dispose();
        _previous = grey;
        _frame++;
        return new TrackerFrame(pages, removed, search, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    void Follow(Mat grey, CameraIntrinsics camera)
    {
        var live = _tracks.Where(t => t.Live).ToList();
        if (live.Count == 0) return;
        var from = live.SelectMany(t => t.FramePoints).ToArray();
        if (from.Length == 0) { foreach (var t in live) t.Live = false; return; }
        var to = (Point2f[])from.Clone();
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        Cv2.CalcOpticalFlowPyrLK(_previous!, grey, from, ref to, out var ok, out _, new Size(21, 21), 3, criteria);

        int offset = 0;
        foreach (var track in live)
        {
            int n = track.FramePoints.Length;
            var page = new List<Point2f>(n);
            var frame = new List<Point2f>(n);
            for (int i = 0; i < n; i++)
            {
                if (ok[offset + i] == 0) continue;
                var p = to[offset + i];
                if (p.X < 0 || p.Y < 0 || p.X > grey.Cols - 1 || p.Y > grey.Rows - 1) continue;
                page.Add(track.PagePoints[i]);
                frame.Add(p);
            }
            offset += n;
            Refit(track, page, frame, grey, camera);
        }
    }

    void Refit(Track track, List<Point2f> page, List<Point2f> frame, Mat grey, CameraIntrinsics camera)
    {
        if (page.Count < Settings.MinPoints) { track.Live = false; return; }
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(page.Select(p => new Point2d(p.X, p.Y)), frame.Select(p => new Point2d(p.X, p.Y)),
            HomographyMethods.Ransac, Settings.RefitThreshold, mask, 500, 0.99);
        if (hm.Empty()) { track.Live = false; return; }
        hm.GetArray(out double[] h);
        mask.GetArray(out byte[] keep);
        var keptPage = new List<Point2f>();
        var keptFrame = new List<Point2f>();
        for (int i = 0; i < page.Count; i++)
            if (keep[i] != 0) { keptPage.Add(page[i]); keptFrame.Add(frame[i]); }
        var info = _index.Pages[track.Page];
        if (keptPage.Count < Settings.MinPoints
            || PageOutline.Check(h, info.PixelWidth, info.PixelHeight, camera, double.MaxValue, _detector.Settings with { MinAreaShare = 0 }) is not null)
        {
            track.Live = false;
            return;
        }
        track.H = h;
        track.PagePoints = keptPage.ToArray();
        track.FramePoints = keptFrame.ToArray();
        track.SinceAnchor++;
        if (track.SinceAnchor >= Settings.ReanchorEvery || track.FramePoints.Length < Settings.ReanchorShare * track.AnchoredPoints)
            Reanchor(track, grey, camera);
    }

    void Reanchor(Track track, Mat grey, CameraIntrinsics camera)
    {
        track.SinceAnchor = 0;
        var refined = HomographyRefiner.Refine(grey, _index.FeaturesOf(track.Page), track.H);
        if (refined is null) return;   // keep following the points it has; the next frame tries again
        track.H = refined.Homography;
        track.PagePoints = refined.PagePoints;
        track.FramePoints = refined.FramePoints;
        track.AnchoredPoints = refined.FramePoints.Length;
        if (_index.Family(track.Page).Count > 1 && _detector.Tell(grey, track.Page, track.H) is { } told) Identify(track, told.Name, told.LookAlikes);
        // Paper curls and uncurls as it is handled: the bend is measured again with the points.
        var info = _index.Pages[track.Page];
        var bent = _detector.Settings.FitBend && refined.Rms >= PageBend.Suspect && PageBend.Follow(grey, _index.FeaturesOf(track.Page), track.H) is { } followed
            ? PageBend.Sheet(followed, info.WidthMeters, info.HeightMeters, camera) : null;
        Bend(track, bent?.Corners, bent is null ? null : CameraSpace.FromOpenCv(bent.Rvec, bent.Tvec), camera);
    }

    // Keeps a bent page's corners against its plane, and the paper's middle and its slope there against the pose
    // solved from those corners (whose plane cuts under a sag, and whose distance the paper's shortened chord
    // stretches), so the pose solved from the corners each frame is moved back onto the paper.
    void Bend(Track track, IReadOnlyList<Point2d>? corners, (Vector3 Position, Quaternion Rotation)? onPaper, CameraIntrinsics camera)
    {
        var info = _index.Pages[track.Page];
        track.Bend = corners is null ? null : PageBend.Offsets(track.H, corners, info.PixelWidth, info.PixelHeight);
        track.Middle = (Vector3.Zero, Quaternion.Identity);
        if (corners is null || onPaper is not { } paper) return;
        if (Pose(corners.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray(), info, camera) is { } plane)
        {
            var back = Quaternion.Inverse(plane.Item2);
            track.Middle = (Vector3.Transform(paper.Position - plane.Item1, back), Quaternion.Normalize(back * paper.Rotation));
        }
    }

    // A page of nearly the same art as others keeps the name of the one the frame shows best, and while that is not
    // sure, the names it may as well be: it stays limited, so no scene opens for what may be the wrong page.
    void Identify(Track track, string name, IReadOnlyList<string> lookAlikes)
    {
        track.LookAlikes = lookAlikes;
        if (name == track.Name) return;
        // A track of that name lost earlier is this page seen again: one track follows it.
        _tracks.RemoveAll(t => t != track && t.Name == name);
        track.Was ??= track.Name;
        track.Name = name;
        track.Page = _pageIds[name];
    }

    void Search(Mat grey, CameraIntrinsics camera)
    {
        // Pages already followed are masked out, so the frame's features go to the pages not yet found.
        var followed = _tracks.Where(t => t.Live).Select(Outline).OfType<IReadOnlyList<Vector2>>().ToList();
        foreach (var found in _detector.Detect(grey, camera, followed, Settings.TiltedViewsPerSearch))
        {
            int page = _pageIds[found.Name];
            var track = _tracks.FirstOrDefault(t => t.Name == found.Name) ?? _tracks.FirstOrDefault(t => _index.Family(page).Contains(t.Page));
            if (track is { Live: true }) continue;   // already followed: flow is steadier than a fresh match
            if (track is null)
            {
                if (_tracks.Count(t => t.Live) >= Settings.MaxPages) continue;
                track = new Track(found.Name, page, Settings);
                _tracks.Add(track);
            }
            Identify(track, found.Name, found.LookAlikes);
            track.Live = true;
            track.H = found.Homography.ToArray();
            track.PagePoints = found.Points.Page;
            track.FramePoints = found.Points.Frame;
            track.AnchoredPoints = found.Points.Frame.Length;
            track.SinceAnchor = 0;
            Bend(track, found.Bent ? found.Corners.Select(c => new Point2d(c.X, c.Y)).ToArray() : null, (found.Position, found.Rotation), camera);
            // The detector has just verified the page, so it is plainly recognisable: its sharpness is judged afresh
            // from here, not against how sharp it was before it was lost (a pan back brings it in softened).
            track.BestSharpness = 0;
        }
    }

    Vector2[]? Outline(Track track)
    {
        var info = _index.Pages[track.Page];
        return PageOutline.Corners(track.H, info.PixelWidth, info.PixelHeight)?.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray();
    }

    PageTrack Measure(Track track, Mat grey, CameraIntrinsics camera, double dt)
    {
        var info = _index.Pages[track.Page];
        var raw = PageBend.Corners(track.H, track.Bend, info.PixelWidth, info.PixelHeight) ?? PageOutline.Corners(track.H, info.PixelWidth, info.PixelHeight)!;
        // A page back after a gap, or found far from where it was, starts its filter afresh instead of gliding over.
        if (track.Report is { } previous && (previous.State == TrackingState.None
            || Enumerable.Range(0, 4).Any(i => Distance(previous.Corners[i], raw[i]) > Settings.JumpPixels)))
            foreach (var f in track.Filters) f.Reset();
        var corners = new Vector2[4];
        for (int i = 0; i < 4; i++)
            corners[i] = new Vector2((float)track.Filters[2 * i].Filter(raw[i].X, dt), (float)track.Filters[2 * i + 1].Filter(raw[i].Y, dt));

        var (position, rotation) = Pose(corners, info, camera) is { } pose
            ? (pose.Item1 + Vector3.Transform(track.Middle.Offset, pose.Item2), Quaternion.Normalize(pose.Item2 * track.Middle.Turn))
            : (track.Report?.Position ?? Vector3.Zero, track.Report?.Rotation ?? Quaternion.Identity);
        var (state, reason) = Judge(track, corners, grey);
        return new PageTrack(track.Name, state, reason, corners, position, rotation, track.FramePoints.Length, track.H);
    }

    (TrackingState, string?) Judge(Track track, Vector2[] corners, Mat grey)
    {
        if (track.LookAlikes.Count > 0) return (TrackingState.Limited, $"looks like {string.Join(" and ", track.LookAlikes)} too");
        if (track.FramePoints.Length < Settings.LimitedPoints) return (TrackingState.Limited, $"few points ({track.FramePoints.Length})");
        double inView = InView(corners, grey.Cols, grey.Rows);
        if (inView < Settings.LimitedInView) return (TrackingState.Limited, $"mostly out of view ({inView:P0} inside)");
        double sharpness = Sharpness(grey, corners);
        track.BestSharpness = Math.Max(track.BestSharpness * 0.995, sharpness);   // slowly forgets, so a page first seen sharp is not judged by that for ever
        if (track.BestSharpness > 0 && sharpness < Settings.LimitedSharpness * track.BestSharpness)
            return (TrackingState.Limited, $"heavy blur (sharpness {sharpness / track.BestSharpness:P0} of its best)");
        return (TrackingState.Tracking, null);
    }

    static (Vector3, Quaternion)? Pose(Vector2[] corners, IndexedPage info, CameraIntrinsics camera)
    {
        var image = PageGeometry.ImageCorners(info.PixelWidth, info.PixelHeight);
        var objectPoints = image.Select(p => PageGeometry.ToObjectPoint(p, info.PixelWidth, info.PixelHeight, info.WidthMeters, info.HeightMeters)).ToArray();
        var framePoints = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var pose = PageDetector.SolvePose(objectPoints, framePoints, camera);
        if (pose is null || !(pose.Value.Tvec[2] > 0)) return null;
        return CameraSpace.FromOpenCv(pose.Value.Rvec, pose.Value.Tvec);
    }

    /// <summary>Share of the outline's area inside the frame.</summary>
    internal static double InView(IReadOnlyList<Vector2> corners, int width, int height)
    {
        var outline = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        double area = Math.Abs(Cv2.ContourArea(outline));
        if (area < 1) return 0;
        var frame = new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
        double inside = Cv2.IntersectConvexConvex(outline, frame, out _);
        return Math.Clamp(inside / area, 0, 1);
    }

    /// <summary>
    /// Gradient energy against contrast over the page's part of the frame, at half size: blur lowers the first far
    /// more than the second, while light and exposure change both alike.
    /// </summary>
    internal static double Sharpness(Mat grey, IReadOnlyList<Vector2> corners)
    {
        var rect = Cv2.BoundingRect(corners.Select(c => new Point((int)c.X, (int)c.Y))) & new Rect(0, 0, grey.Cols, grey.Rows);
        if (rect.Width < 16 || rect.Height < 16) return 0;
        using var roi = new Mat(grey, rect);
        using var half = new Mat();
        Cv2.Resize(roi, half, new Size(rect.Width / 2, rect.Height / 2), 0, 0, InterpolationFlags.Area);
        using var lap = new Mat();
        Cv2.Laplacian(half, lap, MatType.CV_32F);
        Cv2.MeanStdDev(lap, out _, out var lapStd);
        Cv2.MeanStdDev(half, out _, out var std);
        return std.Val0 < 1 ? 0 : lapStd.Val0 / std.Val0;
    }

    static double Distance(Vector2 a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public void Dispose()
    {
        _previous?.Dispose();
        _detector.Dispose();
    }

    sealed class Track(string name, int page, TrackerSettings s)
    {
        public string Name = name;
        public int Page = page;
        // Twins: the pages this one may as well be, and the name it went by until told apart (reported removed once).
        public IReadOnlyList<string> LookAlikes = [];
        public string? Was;
        public bool Live;
        public double[] H = [];
        public Point2f[] PagePoints = [], FramePoints = [];
        public int AnchoredPoints, SinceAnchor;
        // Curled paper: its corners against the plane (page pixels), and its middle against the corners' pose.
        public Point2d[]? Bend;
        public (Vector3 Offset, Quaternion Turn) Middle = (Vector3.Zero, Quaternion.Identity);
        public double LastSeen, BestSharpness;
        public PageTrack? Report;
        public OneEuroFilter[] Filters { get; } = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(s.SmoothingMinCutoff, s.SmoothingBeta, s.SmoothingDerivativeCutoff)).ToArray();
    }
}
