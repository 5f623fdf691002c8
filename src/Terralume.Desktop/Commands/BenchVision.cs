/*
 * Measures page recognition, tracking and light estimation on rendered views whose true poses,
 * corners and light are known, and prints the figures beside their goals. Run builds a 100-page
 * library and its index in a temporary folder, then passes them with the book's pictures to
 * Detection and Tracking; Light uses an index of the book alone. Views are drawn from fixed seeds,
 * so the pictures repeat from run to run while the timings depend on the machine. The helpers at
 * the end turn the collected samples into medians, percentiles and jitter.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Vision;
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume bench vision</c>: the page recogniser's figures at 640x480 on one core, over a library of the book's
/// pages plus drawn pages up to 100, beside the textbook pipeline on the same frames. Numbers, not pass or fail.
/// <c>--record DIR</c> also writes a synthetic recording (frames and a video) to try the camera sources with.
/// </summary>
static class BenchVision
{
    const int LibrarySize = 100;
    /// <summary>
    /// The base of the rendered views: the measurements vary it by with expressions, so a change
    /// here shifts all their figures.
    /// </summary>
    static readonly ViewOptions Webcam = new() { FieldOfViewY = 50 };

    public static System.CommandLine.Command Create()
    {
        // The default supplies the 300 negative views that Detection's printed goal for false
        // finds asks for.
        var views = new System.CommandLine.Option<int>("--views") { Description = "Views with a page, and as many without", DefaultValueFactory = _ => 300 };
        var record = new System.CommandLine.Option<string?>("--record") { Description = "Also write a synthetic recording (frames and a video) into this folder" };
        var vision = new System.CommandLine.Command("vision", "Page recognition over 100 pages beside the textbook pipeline, tracking, smoothing and light") { views, record };
        vision.SetAction(r => Run(r.GetValue(views), r.GetValue(record)));
        return vision;
    }

    /// <summary>
    /// Returns 0 whatever the figures are; only an exception makes the command fail.
    /// </summary>
    public static int Run(int views, string? record)
    {
        Console.WriteLine("terralume bench vision");
        // One core, as the figures are stated: the process is pinned, OpenCV and the index run single-threaded.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1;
        Cv2.SetNumThreads(1);
        var dir = Directory.CreateTempSubdirectory("terralume-bench-vision-");
        try
        {
            var assets = BigLibrary(dir.FullName);
            var library = ReferenceImageLibrary.Load(assets);
            // The cache lies in the fresh folder, so the index is built from these pages and not
            // taken from an earlier run.
            var index = PageIndex.Build(library, Path.Combine(dir.FullName, "cache"));
            Console.WriteLine($"library: {library.Images.Count} pages ({LibraryBook().Images.Count} of the book, the rest drawn), {index.DescriptorCount} descriptors");
            var book = LibraryBook();
            // Only the book's own pages are shown to the camera; the drawn ones in the library are
            // there to be confused with them. The pictures are shared by the three measurements
            // and disposed after the last.
            var pictures = book.Images.Select(p => SyntheticPicture.FromLibrary(book, p)).ToList();
            try
            {
                using var textbook = new TextbookPipeline(library);
                Detection(index, textbook, pictures, views);
                Tracking(index, pictures);
                Light(book, pictures);
            }
            finally { foreach (var p in pictures) p.Dispose(); }
            if (record is not null) Record(record, book);
        }
        finally { dir.Delete(true); }
        return 0;
    }

    static ReferenceImageLibrary LibraryBook() => ReferenceImageLibrary.Load(AppOptions.DefaultAssetsDir());

    /// <summary>An assets folder with the book's pages and drawn pages (never shown as positives) up to 100.</summary>
    static string BigLibrary(string root)
    {
        var book = LibraryBook();
        // The library is loaded from the folder that contains "pages", hence the parent of the
        // folder just made.
        var assets = Directory.CreateDirectory(Path.Combine(root, "assets", "pages")).Parent!.FullName;
        var entries = new List<string>();
        foreach (var page in book.Images)
        {
            File.Copy(book.PathOf(page), Path.Combine(assets, "pages", page.Name + ".png"));
            entries.Add($$"""{"name": "{{page.Name}}", "file": "pages/{{page.Name}}.png", "widthMeters": {{page.WidthMeters}}}""");
        }
        // Fills up from the book's count: with 12 book pages, i runs from 12 to 99 and adds 88
        // drawn ones. A book of 100 or more gets none.
        for (int i = entries.Count; i < LibrarySize; i++)
        {
            // These seeds start at 90,000 and Detection's unknown pages at 10,000, which keeps a
            // negative view from showing a page that is in the library.
            using var art = SyntheticPicture.Decoy(90_000 + i);
            Cv2.ImWrite(Path.Combine(assets, "pages", $"Drawn{i}.png"), art.Image);
            entries.Add($$"""{"name": "Drawn{{i}}", "file": "pages/Drawn{{i}}.png", "widthMeters": 0.21}""");
        }
        File.WriteAllText(Path.Combine(assets, "pages", "library.json"), "{\"pages\": [" + string.Join(",", entries) + "]}");
        return assets;
    }

    /// <summary>
    /// Draws a view's blur, noise, uneven light and JPEG quality. The draws come from the same
    /// generator as the pose, so adding or reordering one changes the views behind the figures.
    /// Detection prints these ranges as fixed text, which must be changed with them.
    /// </summary>
    static ViewOptions Faults(Random rng, int seed) => Webcam with
    {
        Seed = seed,
        BlurSigma = 0.4 + rng.NextDouble() * 0.8,
        NoiseSigma = 1.5 + rng.NextDouble() * 4,
        LightFrom = 0.65f + rng.NextSingle() * 0.25f,
        LightTo = 1f + rng.NextSingle() * 0.15f,
        JpegQuality = 60 + rng.Next(35),
    };

    /// <summary>
    /// The shoelace formula for four corners given in order around the outline. The square (0,0),
    /// (10,0), (10,10), (0,10) sums to 200, so its area is 100; the absolute value makes the
    /// direction of travel irrelevant.
    /// </summary>
    static double Area(IReadOnlyList<Vector2> c)
    {
        double a = 0;
        for (int i = 0; i < 4; i++) a += c[i].X * c[(i + 1) % 4].Y - c[(i + 1) % 4].X * c[i].Y;
        return Math.Abs(a) / 2;
    }

    /// <summary>
    /// Runs two passes: views with one book page, for recall, wrong names, corner error and time,
    /// then as many without a library page, for false finds. Each view has its own seed, so view 40
    /// is the same however many are asked for. The textbook pipeline sees the same frames, but at
    /// most the first 100 of each pass.
    /// </summary>
    static void Detection(PageIndex index, TextbookPipeline textbook, List<SyntheticPicture> pages, int views)
    {
        var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
        using var detector = new PageDetector(index);
        int textbookViews = Math.Min(views, 100);
        int found = 0, wrong = 0, tbFound = 0, tbWrong = 0, falseFinds = 0, tbFalse = 0;
        var oursMs = new List<double>();
        var tbMs = new List<double>();
        var cornerShare = new List<double>();
        var tiltFound = new int[3];
        var tiltAll = new int[3];
        for (int i = 0; i < views; i++)
        {
            var rng = new Random(7_000 + i);
            var picture = pages[i % pages.Count];
            (Vector3, Quaternion) pose;
            Vector2[] corners;
            float tilt;
            // Pages covering at least a tenth of the frame, tilted 0 to 60 degrees, anywhere in view.
            do
            {
                // Tilt and pose are drawn again together until the page is large enough: at
                // 640x480 a tenth of the frame is 30,720 square pixels. Rejection can thin out
                // some tilts more than others, so each band keeps its own total in tiltAll.
                tilt = rng.NextSingle() * 60f;
                pose = ViewGenerator.SamplePose(rng, picture, camera, new PoseRange(tilt, tilt, 0.42f, 0.95f));
                corners = ViewGenerator.Project(camera, picture, pose.Item1, pose.Item2);
            } while (Area(corners) < 0.1 * camera.Width * camera.Height);
            using var view = ViewGenerator.Render(Faults(rng, 7_000 + i), new PicturePlacement(picture, pose.Item1, pose.Item2));
            var truth = view.Pictures[0];
            // Only the detector is timed; rendering the view stays outside.
            long t0 = Stopwatch.GetTimestamp();
            var detections = detector.Detect(view.Image, camera);
            oursMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Bands of 20 degrees: 47 / 20 = 2.35 gives band 2. The cap keeps a tilt of 60 in the
            // last band.
            int band = Math.Min(2, (int)(tilt / 20));
            tiltAll[band]++;
            // Counts detections, not views: a view can add to the wrong pages and still count as
            // found.
            wrong += detections.Count(d => d.Name != truth.Name);
            if (detections.FirstOrDefault(d => d.Name == truth.Name) is { } hit)
            {
                found++;
                tiltFound[band]++;
                double diagonal = Math.Max(Vector2.Distance(truth.Corners[0], truth.Corners[2]), Vector2.Distance(truth.Corners[1], truth.Corners[3]));
                // The mean distance of the four corners from the truth, as a share of the longer
                // diagonal so that near and far pages compare: 2 px on a 400 px diagonal is 0.005,
                // printed as 0.50%.
                cornerShare.Add(Enumerable.Range(0, 4).Average(c => Vector2.Distance(hit.Corners[c], truth.Corners[c])) / diagonal);
            }
            if (i < textbookViews)
            {
                t0 = Stopwatch.GetTimestamp();
                var tb = textbook.Detect(view.Image);
                tbMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                tbWrong += tb.Count(d => d.Name != truth.Name);
                if (tb.Any(d => d.Name == truth.Name)) tbFound++;
            }
        }
        for (int i = 0; i < views; i++)
        {
            var rng = new Random(50_000 + i);
            // Even: a bare desk. Odd: a drawn page in the book's style that is in no library.
            using var decoy = i % 2 == 1 ? SyntheticPicture.Decoy(10_000 + i) : null;
            // Left empty, this renders the desk without a page.
            var placements = new List<PicturePlacement>();
            if (decoy is not null)
            {
                var (p, r) = ViewGenerator.SamplePose(rng, decoy, camera, new PoseRange(0, 60, 0.42f, 0.95f));
                placements.Add(new PicturePlacement(decoy, p, r));
            }
            using var view = ViewGenerator.Render(Faults(rng, 50_000 + i), placements);
            // No library page is in view, so every detection is false; two in one frame count
            // twice.
            falseFinds += detector.Detect(view.Image, camera).Count;
            if (i < textbookViews) tbFalse += textbook.Detect(view.Image).Count;
        }
        // Sorted because the 95th percentile in the report indexes this list directly: with 200
        // hits it takes index 190.
        cornerShare.Sort();
        Console.WriteLine($"views: page covers >= 10% of the frame, tilt 0-60 deg, blur 0.4-1.2 px, noise 1.5-5.5, uneven light 0.65-1.15, JPEG 60-95");
        Console.WriteLine($"  ours:     recall {found}/{views} = {100.0 * found / views:F1}% (goal >= 98%), wrong pages {wrong}, false finds {falseFinds}/{views} negatives (goal 0 in >= 300)");
        Console.WriteLine($"            by tilt: 0-20 {tiltFound[0]}/{tiltAll[0]}, 20-40 {tiltFound[1]}/{tiltAll[1]}, 40-60 {tiltFound[2]}/{tiltAll[2]}");
        Console.WriteLine($"            median corner error {100 * Median(cornerShare):F2}% of the page's diagonal (goal <= 1%), p95 {100 * cornerShare[(int)(cornerShare.Count * 0.95)]:F2}%");
        Console.WriteLine($"            detection over {index.Pages.Count} pages: median {Median(oursMs):F1} ms/frame (goal <= 20 ms), p95 {Percentile(oursMs, 0.95):F1} ms");
        Console.WriteLine($"  textbook: recall {tbFound}/{textbookViews} = {100.0 * tbFound / textbookViews:F1}%, wrong pages {tbWrong}, false finds {tbFalse}/{textbookViews} negatives, median {Median(tbMs):F1} ms/frame (first {textbookViews} views of each kind)");
    }

    /// <summary>
    /// Measures two things with a fresh tracker for each page: how steady, quick and lasting the
    /// tracking of a still page is, and how far the reported corners trail a moving one. Both feed
    /// the tracker a clock of 30 frames per second, whatever time the processing takes.
    /// </summary>
    static void Tracking(PageIndex index, List<SyntheticPicture> pages)
    {
        var noisy = Webcam with { BlurSigma = 0.6, NoiseSigma = 4, LightFrom = 0.85f, LightTo = 1.05f, JpegQuality = 85 };
        // A still page over 100 noisy frames: jitter of the smoothed corners, and of the raw homography's for comparison.
        var still = new List<double>();
        var rawJitter = new List<double>();
        var trackMs = new List<double>();
        var toTracking = new List<int>();
        var lostRuns = new List<int>();
        foreach (var (picture, n) in pages.Take(5).Select((p, n) => (p, n)))
        {
            var facing = SyntheticSequence.Facing(10 + 8 * n, 30 * n);
            // Three empty frames come first, so the page appears at frame 3; the thresholds below
            // count from there and must move with it.
            var steps = Enumerable.Repeat(0, 3).Select(_ => new SequenceStep([null]))
                .Concat(Enumerable.Range(0, 100).Select(_ => new SequenceStep([(picture, new Vector3(0.01f * n - 0.02f, 0.005f * n, 0.5f + 0.03f * n), facing)])));
            using var tracker = new PageTracker(index);
            var smoothed = new List<Vector2[]>();
            var raw = new List<Vector2[]>();
            int frame = 0, first = -1, lost = 0;
            foreach (var view in SyntheticSequence.Render(noisy with { Seed = 300 + n }, steps))
                using (view)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var f = tracker.Process(view.Image, view.Intrinsics, frame / 30.0);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    var p = f.Pages.FirstOrDefault();
                    if (p?.State == TrackingState.Tracking && first < 0) first = frame;
                    // Frames in which the tracker searched the library are left out, so this is
                    // the cost of following alone.
                    if (frame >= 3 && !f.Searched) trackMs.Add(ms);
                    // Frames from 3 on without a followed page add up to a run, stored when the
                    // page returns or, for a last open run, after the loop. The wait before the
                    // first find counts too: a page first found at frame 5 gives a run of 2.
                    if (frame >= 3) { if (p is null || p.State == TrackingState.None) lost++; else { if (lost > 0) lostRuns.Add(lost); lost = 0; } }
                    // Jitter is taken from 20 frames after the page appears, leaving out the
                    // settling at the start; frames 23 to 102 give up to 80 samples.
                    if (frame >= 23 && p is not null)
                    {
                        smoothed.Add(p.Corners.ToArray());
                        var h = p.Homography;
                        raw.Add(OutlineOf(h, picture));
                    }
                    frame++;
                }
            if (lost > 0) lostRuns.Add(lost);
            // Counts the first full view as one: tracking from frame 4 gives 4 - 3 + 1 = 2. A page
            // that did not reach tracking is shown as -1.
            toTracking.Add(first < 0 ? -1 : first - 3 + 1);
            still.Add(Rms(smoothed));
            rawJitter.Add(Rms(raw));
        }
        Console.WriteLine($"tracking (library of {index.Pages.Count}):");
        Console.WriteLine($"  still page, 100 noisy frames: corner jitter {still.Average():F3} px RMS smoothed (goal <= 0.3), {rawJitter.Average():F3} px unsmoothed; worst page {still.Max():F3} px");
        Console.WriteLine($"  frames from the first full view to tracking: {string.Join(", ", toTracking)} (goal <= 2)");
        Console.WriteLine($"  while following: median {Median(trackMs):F2} ms/frame (goal <= 5 ms), p95 {Percentile(trackMs, 0.95):F2} ms; frames lost while in view: {lostRuns.Sum()}");

        // 30 cm/s across the view, at 30 frames per second: the lag, in frames' worth of movement.
        var lags = new List<double>();
        // The next five pages, so the moving test does not reuse the still test's pictures.
        foreach (var (picture, n) in pages.Skip(5).Take(5).Select((p, n) => (p, n)))
        {
            var facing = SyntheticSequence.Facing(15, 20 * n);
            float z = 0.5f + 0.02f * n;
            // A step of 0.01 m a frame at 30 frames per second makes 0.3 m/s, so this step and the
            // tracker's clock below belong together.
            var steps = Enumerable.Range(0, 40).Select(i => new SequenceStep([(picture, new Vector3(-0.2f + 0.01f * i, 0.01f * (n - 2), z), facing)])).ToList();
            using var tracker = new PageTracker(index);
            var errors = new List<double>();
            var moves = new List<double>();
            Vector2[]? last = null;
            int frame = 0;
            foreach (var view in SyntheticSequence.Render(noisy with { Seed = 400 + n }, steps))
                using (view)
                {
                    var f = tracker.Process(view.Image, view.Intrinsics, frame / 30.0);
                    var truth = view.Pictures[0].Corners;
                    // The first six frames are skipped while the tracker finds the page, and a
                    // previous frame is needed to know the direction of movement.
                    if (frame >= 6 && f.Pages.FirstOrDefault() is { State: not TrackingState.None } p && last is not null)
                    {
                        // Error along the direction of motion, signed: behind the truth is lag.
                        var motion = Vector2.Normalize(truth[0] - last[0]);
                        errors.Add(Enumerable.Range(0, 4).Average(c => Vector2.Dot(truth[c] - p.Corners[c], motion)));
                        moves.Add(Vector2.Distance(truth[0], last[0]));
                    }
                    // Updated even when the page was not followed, so the movement spans exactly
                    // one frame.
                    last = truth.ToArray();
                    frame++;
                }
            // Pixels of error over pixels moved per frame give the lag in frames: 6 px behind at
            // 12 px a frame is 0.5. A negative value would mean running ahead.
            if (errors.Count > 0) lags.Add(errors.Average() / moves.Average());
        }
        Console.WriteLine($"  page moving at 30 cm/s: lag {lags.Average():F2} frames (goal <= 1), worst {lags.Max():F2}");
    }

    /// <summary>
    /// Maps the picture's four corners into the view with a row-major 3x3 homography, dividing by
    /// the third coordinate for perspective. Pixel centres lie on whole numbers, so the outline of
    /// a picture 100 pixels wide runs from -0.5 to 99.5.
    /// </summary>
    static Vector2[] OutlineOf(IReadOnlyList<double> h, SyntheticPicture picture)
    {
        var c = new[] { new Vector2(-0.5f, -0.5f), new Vector2(picture.Image.Cols - 0.5f, -0.5f), new Vector2(picture.Image.Cols - 0.5f, picture.Image.Rows - 0.5f), new Vector2(-0.5f, picture.Image.Rows - 0.5f) };
        return c.Select(p =>
        {
            double w = h[6] * p.X + h[7] * p.Y + h[8];
            return new Vector2((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
        }).ToArray();
    }

    /// <summary>
    /// The scatter of each corner about its own mean position, so a constant offset does not count
    /// as jitter. A corner that alternates between two spots 0.2 px apart is 0.1 px from its mean
    /// each time and gives 0.1. Without samples the result is NaN.
    /// </summary>
    static double Rms(List<Vector2[]> corners)
    {
        if (corners.Count == 0) return double.NaN;
        double sum = 0;
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            var mean = corners.Aggregate(Vector2.Zero, (a, x) => a + x[c]) / corners.Count;
            foreach (var x in corners) { sum += Vector2.DistanceSquared(x[c], mean); n++; }
        }
        return Math.Sqrt(sum / n);
    }

    /// <summary>The lamp's light on a page (the desk's ground truth), estimated from the page and from the whole frame's average.</summary>
    static void Light(ReferenceImageLibrary book, List<SyntheticPicture> pages)
    {
        var light = PageLight.FromLibrary(book);
        // An index of the book alone, in a folder named after the process so that two benches
        // running at once do not share it; it is deleted at the end of the method.
        var index = PageIndex.Build(book, Path.Combine(Path.GetTempPath(), "terralume-bench-vision-book-" + Environment.ProcessId));
        using var tracker = new PageTracker(index);
        var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
        var oursK = new List<double>();
        var frameK = new List<double>();
        var oursCc = new List<double>();
        int n = 0;
        foreach (float kelvin in DeskLamp.Steps)
            foreach (var picture in pages.Take(4))
            {
                // The lamp's own estimate is the truth, and its colour correction also tints the
                // rendered light, so the picture and the expected answer agree.
                var lamp = new DeskLamp { Kelvin = kelvin };
                var truth = lamp.Estimate();
                var cc = truth.ColorCorrection!.Value;
                var rng = new Random(n);
                var (p, r) = ViewGenerator.SamplePose(rng, picture, camera, new PoseRange(0, 40, 0.5f, 0.8f));
                using var view = ViewGenerator.Render(Webcam with { Seed = 900 + n++, NoiseSigma = 2, LightColour = new Vector3(cc.R, cc.G, cc.B) * 0.9f }, new PicturePlacement(picture, p, r));
                // Without the reset the tracker would carry the last view's page into an unrelated
                // one. A single frame must then be enough to find the page.
                tracker.Reset();
                var frame = tracker.Process(view.Image, view.Intrinsics, 0);
                var estimate = light.Estimate(view.Image, frame.Pages);
                // A view without a temperature estimate is left out of all three lists; the
                // printed view count shows how many remain.
                if (estimate.AverageColorTemperature is not { } k) continue;
                oursK.Add(Math.Abs(k - kelvin));
                var c = estimate.ColorCorrection!.Value;
                // The error of the worst of the three channels.
                oursCc.Add(Math.Max(Math.Abs(c.R - cc.R), Math.Max(Math.Abs(c.G - cc.G), Math.Abs(c.B - cc.B))));
                var mean = Cv2.Mean(view.Image);
                // The comparison takes the whole frame's mean instead of the page. OpenCV's order
                // is BGR, so this is the ratio of blue to red.
                frameK.Add(Math.Abs(PageLight.Kelvin(mean.Val0 / mean.Val2) - kelvin));
            }
        // A folder that is still in use is left behind and does not spoil the figures.
        try { Directory.Delete(Path.Combine(Path.GetTempPath(), "terralume-bench-vision-book-" + Environment.ProcessId), true); } catch (IOException) { }
        Console.WriteLine($"light from the page, {oursK.Count} views under the desk lamp's {DeskLamp.Steps.Length} warmths: colour temperature off by median {Median(oursK):F0} K (whole-frame average: {Median(frameK):F0} K), colour correction off by median {Median(oursCc):F3}");
    }

    /// <summary>A recording to try the camera sources with: 0001.png... (a page comes into view and is moved about) and the same as page.avi.</summary>
    static void Record(string folder, ReferenceImageLibrary book)
    {
        Directory.CreateDirectory(folder);
        // Falls back to the book's first page when it has none of this name.
        using var picture = SyntheticPicture.FromLibrary(book, book.Find("Triceratops") ?? book.Images[0]);
        // Ten empty frames, then eighty with the page swaying up to 3 cm sideways and 1.5 cm up
        // and down, half a metre away. The sines have different periods, so the movement is smooth
        // without simply retracing one line.
        var steps = Enumerable.Range(0, 10).Select(_ => new SequenceStep([null]))
            .Concat(Enumerable.Range(0, 80).Select(i => new SequenceStep([(picture,
                new Vector3(0.03f * MathF.Sin(i / 12f), 0.015f * MathF.Sin(i / 9f), 0.5f), SyntheticSequence.Facing(25 + 10 * MathF.Sin(i / 15f), 5))])));
        // The recording has its own field of view, 45 degrees instead of the 50 used elsewhere
        // here. The last message states it, so the two must stay equal.
        int n = SyntheticSequence.WriteFrames(folder, SyntheticSequence.Render(Webcam with { FieldOfViewY = 45, NoiseSigma = 3, BlurSigma = 0.5, Seed = 11 }, steps));
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
        // The writer's size must match the frames'. Its using block ends before the message, so
        // the video is closed by the time it is announced.
        using (var writer = new VideoWriter(Path.Combine(folder, "page.avi"), FourCC.MJPG, 30, new OpenCvSharp.Size(640, 480)))
            foreach (var f in files)
            {
                using var m = Cv2.ImRead(f);
                writer.Write(m);
            }
        Console.WriteLine($"recording: {n} frames and page.avi in {Path.GetFullPath(folder)} (45 degrees vertical field of view)");
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Takes the nearest sample without interpolating, from a sorted copy, so the caller's list
    /// keeps its order. For 300 values and p = 0.95, 0.95 * 299 = 284.05 gives index 284; the
    /// median of 4 values is the third, as 1.5 rounds to 2. An empty list gives NaN.
    /// </summary>
    static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
