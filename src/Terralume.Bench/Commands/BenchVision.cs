/*
 * Measures page recognition, tracking, light estimation and occlusion masks on rendered views
 * whose true poses are known, and prints the figures beside their goals. Create declares the
 * command line and hands its values to Run, which pins the process to a core, writes a temporary
 * library, builds its index and runs the chosen parts in a fixed order. The parts share that index
 * or the book's pictures, which Run owns and disposes after the last part. Views come from seeded
 * generators, so equal seeds repeat the same scenes, while timings still depend on the machine.
 * Median, Percentile, Rms and Area reduce the samples to the printed numbers.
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
    /// <summary>
    /// Both the main library and the twins' library are filled with drawn pages up to this size, so
    /// their figures are taken against equally large libraries.
    /// </summary>
    const int LibrarySize = 100;
    /// <summary>
    /// The base that the parts vary through "with" expressions. A change here shifts the camera
    /// intrinsics and the rendered views together, which must agree for poses to be recovered.
    /// </summary>
    static readonly ViewOptions Webcam = new() { FieldOfViewY = 50 };

    public static System.CommandLine.Command Create()
    {
        var views = new System.CommandLine.Option<int>("--views") { Description = "Views with a page, and as many without", DefaultValueFactory = _ => 300 };
        var textbookViews = new System.CommandLine.Option<int>("--textbook-views") { Description = "Views of each kind the textbook pipeline also runs on (it takes seconds a frame)", DefaultValueFactory = _ => 60 };
        var seed = new System.CommandLine.Option<int>("--seed") { Description = "Which views: 0 gives the reported figures; tune thresholds on others", DefaultValueFactory = _ => 0 };
        var only = new System.CommandLine.Option<string?>("--only") { Description = "Run only these parts, comma-separated: detection, conditions, rating, tracking, light, occlusion" };
        var conditions = new System.CommandLine.Option<string?>("--conditions") { Description = "With the conditions part: only these conditions, comma-separated (curled, fingers, ...)" };
        var core = new System.CommandLine.Option<int>("--core") { Description = "The core the run is pinned to (other runs on a shared machine may hold core 0)", DefaultValueFactory = _ => 0 };
        var record = new System.CommandLine.Option<string?>("--record") { Description = "Also write a synthetic recording (frames and a video) into this folder" };
        var vision = new System.CommandLine.Command("vision", "Page recognition over 100 pages beside the textbook pipeline, tracking, smoothing and light") { views, textbookViews, seed, only, conditions, core, record };
        // Run takes only, record and conditions as three neighbouring nullable strings, so
        // swapping two of them here would still compile.
        vision.SetAction(r => Run(r.GetValue(views), r.GetValue(textbookViews), r.GetValue(seed), r.GetValue(only), r.GetValue(record), r.GetValue(conditions), r.GetValue(core)));
        return vision;
    }

    /// <summary>
    /// Returns 2 for a core the machine does not have and 0 once the parts have run. The goals are
    /// just printed text: a figure that misses its goal does not change the exit code.
    /// </summary>
    public static int Run(int views, int textbookViews, int seed, string? only, string? record, string? conditions = null, int core = 0)
    {
        Console.WriteLine("terralume bench vision");
        // Names are trimmed and matched without regard to case, and a name that matches no part
        // selects nothing. The order in the option has no effect: "light, Tracking" runs tracking
        // first, as the checks below do.
        var parts = (only ?? "detection,conditions,rating,tracking,light,occlusion").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // One core, as the figures are stated: the process is pinned, OpenCV and the index run single-threaded.
        if (core < 0 || core >= Environment.ProcessorCount) { Console.Error.WriteLine($"--core {core}: this machine has cores 0 to {Environment.ProcessorCount - 1}"); return 2; }
        // The affinity is a bit mask with one bit per core, so core 3 becomes 8. Other platforms
        // skip the pinning, because the property is supported on Windows and Linux and not on
        // macOS.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << core);
        Cv2.SetNumThreads(1);
        // Holds the written library, the index cache and the files of the parts given this root.
        // The outer finally removes it even when a part throws.
        var dir = Directory.CreateTempSubdirectory("terralume-bench-vision-");
        try
        {
            var assets = BenchLibrary.Write(dir.FullName, LibraryBook(), LibrarySize);
            var library = ReferenceImageLibrary.Load(assets);
            // The cache folder lies in the new temporary directory and starts out empty, so the
            // printed time covers computing the features and not reading them back.
            long t0 = Stopwatch.GetTimestamp();
            var index = PageIndex.Build(library, Path.Combine(dir.FullName, "cache"));
            Console.WriteLine($"library: {library.Images.Count} pages ({LibraryBook().Images.Count} of the book, the rest drawn), {index.DescriptorCount} descriptors, built in {Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} s");
            var book = LibraryBook();
            // Views are rendered from the book's own pages alone. The drawn pages in the index are
            // there as wrong answers that the detector could give.
            var pictures = book.Images.Select(p => SyntheticPicture.FromLibrary(book, p)).ToList();
            try
            {
                if (parts.Contains("detection"))
                {
                    using var textbook = new TextbookPipeline(library);
                    // Detection divides the textbook counts by textbookViews, so the number may
                    // not exceed the views rendered. With 50 views and 60 asked for, the clamp
                    // makes it 50 and the printed share stays correct.
                    Detection(index, textbook, pictures, views, Math.Clamp(textbookViews, 0, views), seed);
                }
                if (parts.Contains("conditions"))
                {
                    using var textbook = new TextbookPipeline(library);
                    // textbookViews goes in unclamped here, since Conditions splits it per
                    // condition and clamps the result itself.
                    Conditions(index, textbook, pictures, views, textbookViews, seed, conditions, dir.FullName, book);
                }
                if (parts.Contains("rating")) Rating(dir.FullName, book, seed);
                if (parts.Contains("tracking")) Tracking(index, pictures);
                if (parts.Contains("light")) Light(book, pictures);
                if (parts.Contains("occlusion")) Occlusion(book, pictures, views, seed);
            }
            finally { foreach (var p in pictures) p.Dispose(); }
            // Recording does not depend on the chosen parts and loads its own picture, so it can
            // run after the shared ones are disposed.
            if (record is not null) Record(record, book);
        }
        finally { dir.Delete(true); }
        return 0;
    }

    /// <summary>
    /// Whether a picture's rating tells how well it tracks: varied pictures, each rated and then looked for in views
    /// of the same kind as above, as the only page of a library of its own; the ratings' rank correlation with recall.
    /// </summary>
    static void Rating(string root, ReferenceImageLibrary book, int seed)
    {
        const int Views = 16;
        var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
        // PageView is passed in as the view source, so recall here is measured on the same spread
        // of tilts, sizes and faults as in Detection. The tilt it reports is not needed.
        var f = RatingBenchmark.Run(root, book, Views, seed, (picture, s) => PageView(picture, camera, s, out _));
        Console.WriteLine($"ratings against recall ({f.Pictures.Count} pictures, {Views} views each as above, seed {seed}):");
        foreach (var p in f.Pictures)
            Console.WriteLine($"  {p.Kind,-22} rated {p.Score,3}: found in {p.Found,2}/{p.Views}" + (p.Limits.Count == 0 ? "" : $"  ({string.Join("; ", p.Limits)})"));
        Console.WriteLine($"  rank correlation of rating with recall: {f.RankCorrelation:F2} (goal >= 0.85)");
    }

    /// <summary>
    /// Loads the library afresh on each call. Run therefore keeps one instance in a variable for
    /// the parts to share.
    /// </summary>
    static ReferenceImageLibrary LibraryBook() => ReferenceImageLibrary.Load(AppOptions.DefaultAssetsDir());

    /// <summary>
    /// Draws blur from 0.4 to 1.2, noise from 1.5 to 5.5, light from 0.65–0.9 up to 1–1.15, and a
    /// JPEG quality of 60 to 94, as Next leaves out its upper bound. The initialisers run in
    /// written order on one generator, so reordering them or adding a draw between them changes the
    /// views of each seed. Detection prints these ranges as fixed text, to be kept in step.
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
    /// Shoelace formula over four corners given in order round the outline; the absolute value
    /// makes either direction work. For (0,0), (2,0), (2,1), (0,1) the terms are 0, 2, 2 and 0, and
    /// half their sum is the area, 2.
    /// </summary>
    static double Area(IReadOnlyList<Vector2> c)
    {
        double a = 0;
        for (int i = 0; i < 4; i++) a += c[i].X * c[(i + 1) % 4].Y - c[(i + 1) % 4].X * c[i].Y;
        return Math.Abs(a) / 2;
    }

    /// <summary>A view of one page covering at least a tenth of the frame, tilted 0 to 60 degrees, anywhere in view, with a webcam's faults.</summary>
    static SyntheticView PageView(SyntheticPicture picture, CameraIntrinsics camera, int seed, out float tilt)
    {
        // One generator supplies the tilt, the pose and then the faults, so the seed alone fixes
        // the view for a given picture and camera. Rejected poses use up draws too, so a change to
        // the loop's test also changes the faults that follow.
        var rng = new Random(seed);
        (Vector3, Quaternion) pose;
        Vector2[] corners;
        // Poses are redrawn until the outline covers a tenth of the frame, which is 30,720 square
        // pixels at 640x480. The tilt is drawn again on each try, and the accepted one is what the
        // caller gets.
        do
        {
            tilt = rng.NextSingle() * 60f;
            // Equal lower and upper tilts pin the sampled pose to the tilt drawn above, so that
            // Detection can sort the view into its tilt band.
            pose = ViewGenerator.SamplePose(rng, picture, camera, new PoseRange(tilt, tilt, 0.42f, 0.95f));
            corners = ViewGenerator.Project(camera, picture, pose.Item1, pose.Item2);
        } while (Area(corners) < 0.1 * camera.Width * camera.Height);
        return ViewGenerator.Render(Faults(rng, seed), new PicturePlacement(picture, pose.Item1, pose.Item2));
    }

    // Seed 0's views are the reported ones (and the ones of every earlier run); other seeds give other views, to
    // tune on without tuning to the reported set.
    static int PositiveSeed(int seed, int i) => seed * 1_000_000 + 7_000 + i;
    /// <summary>
    /// Offsets keep the two kinds of view apart: view 5 of seed 2 uses 2,007,005 with a page and
    /// 2,050,005 without. The ranges would meet at 43,000 views.
    /// </summary>
    static int NegativeSeed(int seed, int i) => seed * 1_000_000 + 50_000 + i;

    /// <summary>
    /// Runs our detector on views with a page and then on as many without, and the textbook
    /// pipeline on the first textbookViews of each kind. Needs at least one picture, since views
    /// take the pages in turn by remainder.
    /// </summary>
    static void Detection(PageIndex index, TextbookPipeline textbook, List<SyntheticPicture> pages, int views, int textbookViews, int seed)
    {
        var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
        using var detector = new PageDetector(index);
        // The wrong and false counters add up detections, not views, so one view can raise them by
        // more than one. A view can also count as found and still add a wrong page.
        int found = 0, wrong = 0, tbFound = 0, tbWrong = 0, falseFinds = 0, tbFalse = 0, oursOnSubset = 0;
        var oursMs = new List<double>();
        var oursCpu = new List<double>();
        var negativeMs = new List<double>();
        var tbMs = new List<double>();
        var stages = new List<DetectionTimings>();
        var cornerShare = new List<double>();
        var tiltFound = new int[3];
        var tiltAll = new int[3];
        var missed = new List<string>();
        // A few frames first, from views of their own, so the figures are the steady state and not the JIT compiling.
        for (int i = 0; i < 20; i++)
        {
            using var warm = PageView(pages[i % pages.Count], camera, 900_000_000 + i, out _);
            detector.Detect(warm.Image, camera);
        }
        for (int i = 0; i < views; i++)
        {
            var picture = pages[i % pages.Count];
            using var view = PageView(picture, camera, PositiveSeed(seed, i), out float tilt);
            var truth = view.Pictures[0];
            long t0 = Stopwatch.GetTimestamp();
            // Wall time includes waiting while other programs hold the core; the thread's CPU time
            // does not. Both clocks are read right around Detect, so rendering the view is not
            // counted.
            double c0 = ThreadClock.Milliseconds();
            var detections = detector.Detect(view.Image, camera);
            oursCpu.Add(ThreadClock.Milliseconds() - c0);
            oursMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // LastTimings, like LastRejections below, is read before the detector runs again,
            // which keeps it paired with this view.
            stages.Add(detector.LastTimings);
            // Bands are 20 degrees wide: a tilt of 35 gives 1.75 and lands in band 1. The cap
            // keeps a tilt of exactly 60 in the last band instead of past the array's end.
            int band = Math.Min(2, (int)(tilt / 20));
            tiltAll[band]++;
            wrong += detections.Count(d => d.Name != truth.Name);
            if (detections.FirstOrDefault(d => d.Name == truth.Name) is { } hit)
            {
                found++;
                tiltFound[band]++;
                if (i < textbookViews) oursOnSubset++;
                // Corner error is divided by the longer true diagonal, which makes near and far
                // pages comparable: a mean of 3 px on a 300 px diagonal counts as 1%. Corners are
                // paired by index, so the detector and the renderer must list them in the same
                // order.
                double diagonal = Math.Max(Vector2.Distance(truth.Corners[0], truth.Corners[2]), Vector2.Distance(truth.Corners[1], truth.Corners[3]));
                cornerShare.Add(Enumerable.Range(0, 4).Average(c => Vector2.Distance(hit.Corners[c], truth.Corners[c])) / diagonal);
            }
            else missed.Add($"view {i} ({truth.Name}, tilt {tilt:F0}, {100 * Area(truth.Corners) / (camera.Width * camera.Height):F0}% of the frame): {string.Join("; ", detector.LastRejections.Take(2))}");
            // The textbook pipeline gets the very image ours has just seen, and oursOnSubset
            // counts our finds on these same views, so the two recalls can be compared directly.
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
            // The generator places the decoy first and then draws the faults, so odd and even
            // views reach Faults at different points of their sequences.
            var rng = new Random(NegativeSeed(seed, i));
            // Even: a bare desk. Odd: a drawn page in the book's style that is in no library.
            using var decoy = i % 2 == 1 ? SyntheticPicture.Decoy(seed * 1_000_000 + 10_000 + i) : null;
            var placements = new List<PicturePlacement>();
            if (decoy is not null)
            {
                var (p, r) = ViewGenerator.SamplePose(rng, decoy, camera, new PoseRange(0, 60, 0.42f, 0.95f));
                placements.Add(new PicturePlacement(decoy, p, r));
            }
            using var view = ViewGenerator.Render(Faults(rng, NegativeSeed(seed, i)), placements);
            long t0 = Stopwatch.GetTimestamp();
            // No page of the library is in view, so each detection counts as a false find.
            falseFinds += detector.Detect(view.Image, camera).Count;
            negativeMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (i < textbookViews) tbFalse += textbook.Detect(view.Image).Count;
        }
        // The p95 below indexes this list directly and needs it sorted. Median works on a sorted
        // copy of its own.
        cornerShare.Sort();
        Console.WriteLine($"views (seed {seed}): page covers >= 10% of the frame, tilt 0-60 deg, blur 0.4-1.2 px, noise 1.5-5.5, uneven light 0.65-1.15, JPEG 60-95");
        Console.WriteLine($"  ours:     recall {found}/{views} = {100.0 * found / views:F1}% (goal >= 98%), wrong pages {wrong}, false finds {falseFinds}/{views} negatives (goal 0 in >= 300)");
        Console.WriteLine($"            by tilt: 0-20 {tiltFound[0]}/{tiltAll[0]}, 20-40 {tiltFound[1]}/{tiltAll[1]}, 40-60 {tiltFound[2]}/{tiltAll[2]}");
        // With no page found there is no corner error to report, and the p95 index would fall
        // outside the empty list.
        if (cornerShare.Count > 0)
            Console.WriteLine($"            median corner error {100 * Median(cornerShare):F2}% of the page's diagonal (goal <= 1%), p95 {100 * cornerShare[(int)(cornerShare.Count * 0.95)]:F2}%");
        Console.WriteLine($"            detection over {index.Pages.Count} pages: median {Median(oursMs):F1} ms/frame (goal <= 20 ms), p95 {Percentile(oursMs, 0.95):F1} ms; without a page median {Median(negativeMs):F1} ms");
        // If the thread clock gives NaN here, the CPU samples hold no usable times, so the line is
        // left out.
        if (!double.IsNaN(ThreadClock.Milliseconds()))
            Console.WriteLine($"            the same in the detecting thread's own CPU time (what it costs when other programs share the core): median {Median(oursCpu):F1} ms, p95 {Percentile(oursCpu, 0.95):F1} ms");
        // Each stage's median is taken on its own, so the three need not add up to the median of
        // the whole detection.
        Console.WriteLine($"            by stage (median ms): features {Median(stages.Select(t => t.FeaturesMs).ToList()):F1}, index lookup {Median(stages.Select(t => t.LookupMs).ToList()):F1}, "
            + $"checking candidates {Median(stages.Select(t => t.VerifyMs).ToList()):F1}; {Median(stages.Select(t => (double)t.Features).ToList()):F0} features, "
            + $"{Median(stages.Select(t => (double)t.Matches).ToList()):F0} matches, {Median(stages.Select(t => (double)t.Candidates).ToList()):F0} pages checked a frame");
        foreach (var m in missed.Take(8)) Console.WriteLine($"            missed {m}");
        // Skipping the line at zero avoids dividing by zero and printing NaN for a pipeline that
        // never ran.
        if (textbookViews > 0)
            Console.WriteLine($"  textbook: recall {tbFound}/{textbookViews} = {100.0 * tbFound / textbookViews:F1}% (ours on the same views {oursOnSubset}/{textbookViews}), wrong pages {tbWrong}, false finds {tbFalse}/{textbookViews} negatives, "
                + $"median {Median(tbMs):F1} ms/frame (the first {textbookViews} views of each kind only: it takes seconds a frame)");
    }

    /// <summary>
    /// A row for each condition of a family's table, ours beside the textbook pipeline: ours on a third of
    /// <paramref name="views"/> per condition (at least 60), the textbook pipeline on the first third of
    /// <paramref name="textbookViews"/> of them (it takes seconds a frame), and ours again on those same views.
    /// </summary>
    static void Conditions(PageIndex index, TextbookPipeline textbook, List<SyntheticPicture> pages, int views, int textbookViews, int seed, string? names, string root, ReferenceImageLibrary book)
    {
        var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
        var context = new ConditionViews.Context(pages, camera);
        using var detector = new PageDetector(index);
        // The defaults of 300 and 60 give 100 views per condition, 20 of them for the textbook
        // pipeline. With 90 views the floor of 60 applies.
        int perCondition = Math.Max(60, views / 3), tbPerCondition = Math.Clamp(textbookViews / 3, 0, perCondition);
        Console.WriteLine($"conditions (seed {seed}; {perCondition} views each, the textbook pipeline on the first {tbPerCondition}; 640x480 webcam faults as above; " +
            "recall of the pages that must be found, wrong = a page named that is not in view; time = the detecting thread's CPU, median, and ours at p95):");
        Console.WriteLine($"  {"condition",-14} {"ours recall",-16} {"textbook",-14} {"ours same views",-16} {"wrong ours/tb",-14} {"corner ours/tb",-16} {"ms ours/tb",-16} {"p95 ours",-9}");
        // A null side means the pipeline did not run and prints as a dash. Where no page had to be
        // found, the divisor of at least 1 gives "0.00 (0/0)" instead of NaN.
        string Recall(ConditionBenchmark.Side? s) => s is null ? "-" : $"{(double)s.Found / Math.Max(1, s.Required):F2} ({s.Found}/{s.Required})";
        string Share(double x) => double.IsNaN(x) ? "-" : $"{100 * x:F2}%";
        // Null means no filter, while a list selects by name without regard to case. Wanted is
        // tested twice more below: for the twins' row and for leaving before the negatives.
        var wanted = names?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var chosen = ConditionViews.All.Where(c => wanted is null || wanted.Contains(c.Name)).ToList();
        foreach (var row in ConditionBenchmark.Run(detector, textbook, context, chosen, perCondition, tbPerCondition, seed))
        {
            var tb = row.Textbook;
            Console.WriteLine($"  {row.Condition,-14} {Recall(row.Ours),-16} {Recall(tb),-14} {Recall(row.OursOnTextbookViews),-16} {$"{row.Ours.Wrong}/{tb?.Wrong}",-14} " +
                $"{$"{Share(row.Ours.MedianCornerShare)}/{Share(tb?.MedianCornerShare ?? double.NaN)}",-16} {$"{row.Ours.MedianCpuMs:F1}/{tb?.MedianCpuMs:F0}",-16} {$"{row.Ours.P95CpuMs:F1}",-9} {row.Description}");
        }
        // The twins need a library holding the altered copies, so their row comes from a detector
        // of its own and not from the one above.
        if (wanted is null || wanted.Contains(ConditionViews.Twins.Name))
            BenchTwins.Run(root, book, LibrarySize, camera, perCondition, tbPerCondition, seed);
        // A run narrowed to named conditions stops here, which spares it the two passes over at
        // least 300 negative views.
        if (wanted is not null) return;
        int negatives = Math.Max(300, views);
        // The second pass below takes the same count and seed but leaves the textbook pipeline out
        // and sets tiltedViews to 1.
        var (ours, textbookNegatives) = ConditionBenchmark.Negatives(detector, textbook, context, negatives, tbPerCondition, seed);
        Console.WriteLine($"  negatives: ours {ours.Wrong} pages named in {ours.Views} views without a page of the book (goal 0 in >= 300), {ours.MedianCpuMs:F1} ms median, {ours.P95CpuMs:F1} ms p95; " +
            $"textbook {textbookNegatives?.Wrong} in the first {textbookNegatives?.Views} (bare desks, drawn pages, photographs, with shadows, glare and fingers)");
        // A camera's tracker searches an empty frame's views tilted back one a frame, in turn.
        var (turn, _) = ConditionBenchmark.Negatives(detector, null, context, negatives, 0, seed, tiltedViews: 1);
        Console.WriteLine($"  the same searched as a tracker searches an empty frame, one view tilted back a frame: {turn.Wrong} pages named, {turn.MedianCpuMs:F1} ms median, {turn.P95CpuMs:F1} ms p95");
    }

    /// <summary>
    /// Follows five still pages to measure jitter, time to lock on, cost per frame and lost frames,
    /// then hands over to Lag and Shake for moving pages.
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
            // Three empty frames come first, so the page appears at frame 3 and the tracker has to
            // find it. The thresholds of 3 and 23 below count from this start.
            var steps = Enumerable.Repeat(0, 3).Select(_ => new SequenceStep([null]))
                .Concat(Enumerable.Range(0, 100).Select(_ => new SequenceStep([(picture, new Vector3(0.01f * n - 0.02f, 0.005f * n, 0.5f + 0.03f * n), facing)])));
            // A new tracker for each page keeps the state left by one page from helping or hurting
            // the next.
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
                    // Frames in which the tracker searched are left out, because this figure is
                    // the cost of following a page already found.
                    if (frame >= 3 && !f.Searched) trackMs.Add(ms);
                    // Counts from the first frame with the page, so frames spent finding it count
                    // as lost as well. A run is stored when the page returns; one still open at
                    // the end is added after the loop.
                    if (frame >= 3) { if (p is null || p.State == TrackingState.None) lost++; else { if (lost > 0) lostRuns.Add(lost); lost = 0; } }
                    // The page's first 20 frames are left out, so that locking on does not count
                    // as jitter. That leaves 80 of the 103 frames.
                    if (frame >= 23 && p is not null)
                    {
                        smoothed.Add(p.Corners.ToArray());
                        var h = p.Homography;
                        raw.Add(OutlineOf(h, picture));
                    }
                    frame++;
                }
            if (lost > 0) lostRuns.Add(lost);
            // Counts both ends: tracking at frame 3, the page's first, gives 1. A page that never
            // reaches tracking is listed as -1.
            toTracking.Add(first < 0 ? -1 : first - 3 + 1);
            still.Add(Rms(smoothed));
            rawJitter.Add(Rms(raw));
        }
        Console.WriteLine($"tracking (library of {index.Pages.Count}):");
        Console.WriteLine($"  still page, 100 noisy frames: corner jitter {still.Average():F3} px RMS smoothed (goal <= 0.3), {rawJitter.Average():F3} px unsmoothed; worst page {still.Max():F3} px");
        Console.WriteLine($"  frames from the first full view to tracking: {string.Join(", ", toTracking)} (goal <= 2)");
        Console.WriteLine($"  while following: median {Median(trackMs):F2} ms/frame (goal <= 5 ms), p95 {Percentile(trackMs, 0.95):F2} ms; frames lost while in view: {lostRuns.Sum()}");

        // Lag leaves out a page without a measured frame. At least one page must be measured, as
        // Average throws on an empty list.
        foreach (float speed in new[] { 0.3f, 0.4f })
        {
            var (lagFrames, lagPixels) = Lag(index, pages, noisy, speed);
            Console.WriteLine($"  page moving at {speed * 100:F0} cm/s: lag {lagFrames.Average():F2} frames (goal <= 1), worst {lagFrames.Max():F2}; " +
                $"{lagPixels.Average():F2} px behind, median frame (goal <= 2 px at 40 cm/s)");
        }
        Shake(index, pages, noisy);
    }

    // Across the view at 30 frames per second: the lag, in frames' worth of movement and in pixels.
    static (List<double> Frames, List<double> Pixels) Lag(PageIndex index, List<SyntheticPicture> pages, ViewOptions noisy, float speed)
    {
        // Shows each page moving sideways at a constant speed and compares the tracked corners
        // with the true ones of the same frame. It takes the second five pages, so the book must
        // hold more than five.
        var lags = new List<double>();
        var pixels = new List<double>();
        foreach (var (picture, n) in pages.Skip(5).Take(5).Select((p, n) => (p, n)))
        {
            var facing = SyntheticSequence.Facing(15, 20 * n);
            float z = 0.5f + 0.02f * n;
            // The start moves left as speed grows, to keep the page's path roughly centred: at 0.3
            // it runs from x = -0.2 to 0.19, at 0.4 from -0.3 to 0.22, over 40 frames.
            var steps = Enumerable.Range(0, 40).Select(i => new SequenceStep([(picture, new Vector3(-0.2f - 0.1f * (speed - 0.3f) / 0.1f + speed / 30 * i, 0.01f * (n - 2), z), facing)])).ToList();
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
                    // The first six frames give the tracker time to lock on. A previous outline is
                    // needed as well, since the direction of motion is the step from it to the
                    // present one.
                    if (frame >= 6 && f.Pages.FirstOrDefault() is { State: not TrackingState.None } p && last is not null)
                    {
                        // Error along the direction of motion, signed: behind the truth is lag.
                        var motion = Vector2.Normalize(truth[0] - last[0]);
                        // Projecting onto the motion keeps just the error along the path: positive
                        // is behind, negative ahead, and a sideways error adds nothing.
                        errors.Add(Enumerable.Range(0, 4).Average(c => Vector2.Dot(truth[c] - p.Corners[c], motion)));
                        moves.Add(Vector2.Distance(truth[0], last[0]));
                    }
                    // Updated on frames without a page too, so the next motion always spans a
                    // single frame.
                    last = truth.ToArray();
                    frame++;
                }
            if (errors.Count > 0)
            {
                // Dividing by the mean movement turns pixels into frames: 4 px behind at 8 px a
                // frame is a lag of 0.5.
                lags.Add(errors.Average() / moves.Average());
                pixels.Add(Median(errors));
            }
        }
        return (lags, pixels);
    }

    // A hand holding the book shakes it: turned to and fro by up to 3 degrees about an axis that wanders, five times a
    // second, for 100 frames; the share of frames still tracking.
    static void Shake(PageIndex index, List<SyntheticPicture> pages, ViewOptions noisy)
    {
        const float Deg = MathF.PI / 180;
        var shares = new List<double>();
        foreach (var (picture, n) in pages.Take(5).Select((p, n) => (p, n)))
        {
            var rng = new Random(600 + n);
            var facing = SyntheticSequence.Facing(20, 25 * n);
            var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // The lambda changes the captured axis at each step, so the wander depends on running
            // it once and in order. ToList fixes the sequence there; a second pass over the lazy
            // query would give other axes.
            var steps = Enumerable.Range(0, 100).Select(i =>
            {
                axis = Vector3.Normalize(axis + 0.3f * new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                // Five swings a second at 30 frames make six frames a swing. For the first page
                // they sample 0, 2.6, 2.6, 0, -2.6 and -2.6 degrees; the phase n shifts the
                // samples for the others.
                float angle = 3 * Deg * MathF.Sin(2 * MathF.PI * 5 * i / 30f + n);
                var shaken = Quaternion.Concatenate(facing, Quaternion.CreateFromAxisAngle(axis, angle));
                return new SequenceStep([(picture, new Vector3(0.01f * (n - 2), 0, 0.5f), shaken)]);
            }).ToList();
            using var tracker = new PageTracker(index);
            int tracking = 0, frame = 0;
            foreach (var view in SyntheticSequence.Render(noisy with { Seed = 600 + n }, steps))
                using (view)
                {
                    var f = tracker.Process(view.Image, view.Intrinsics, frame / 30.0);
                    if (frame >= 3 && f.Pages.FirstOrDefault()?.State == TrackingState.Tracking) tracking++;
                    frame++;
                }
            // 97 is the 100 rendered frames less the three skipped above, and must change along
            // with either.
            shares.Add(tracking / 97.0);
        }
        Console.WriteLine($"  shaken to and fro by up to 3 deg five times a second: {100 * shares.Average():F0}% of frames tracking (worst page {100 * shares.Min():F0}%)");
    }

    /// <summary>
    /// Maps the picture's outline into the frame through the homography, for comparing unsmoothed
    /// corners with the tracker's smoothed ones.
    /// </summary>
    static Vector2[] OutlineOf(IReadOnlyList<double> h, SyntheticPicture picture)
    {
        // Whole coordinates are pixel centres, so the edges lie half a pixel further out: a
        // picture 400 wide runs from -0.5 to 399.5.
        var c = new[] { new Vector2(-0.5f, -0.5f), new Vector2(picture.Image.Cols - 0.5f, -0.5f), new Vector2(picture.Image.Cols - 0.5f, picture.Image.Rows - 0.5f), new Vector2(-0.5f, picture.Image.Rows - 0.5f) };
        return c.Select(p =>
        {
            // h holds the 3x3 matrix row by row. Dividing by w applies the perspective; without it
            // a tilted page's corners would land in the wrong place.
            double w = h[6] * p.X + h[7] * p.Y + h[8];
            return new Vector2((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
        }).ToArray();
    }

    /// <summary>
    /// Measures each corner's spread about its own mean position, so a constant offset adds
    /// nothing: this is jitter, not accuracy. Corners that all alternate between two points 0.6 px
    /// apart give 0.3. An empty list gives NaN, which also makes an average over the pages NaN.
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
        // Uses an index of the book alone, in a folder named after the process so that parallel
        // runs do not share it. The same path is built again below to delete it.
        var index = PageIndex.Build(book, Path.Combine(Path.GetTempPath(), "terralume-bench-vision-book-" + Environment.ProcessId));
        using var tracker = new PageTracker(index);
        var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
        var oursK = new List<double>();
        var frameK = new List<double>();
        var oursCc = new List<double>();
        // Numbers the views across all warmths. The same value seeds the pose and, with 900 added,
        // the rendering, and it moves on even when a view gives no estimate.
        int n = 0;
        foreach (float kelvin in DeskLamp.Steps)
            foreach (var picture in pages.Take(4))
            {
                var lamp = new DeskLamp { Kelvin = kelvin };
                var truth = lamp.Estimate();
                var cc = truth.ColorCorrection!.Value;
                var rng = new Random(n);
                var (p, r) = ViewGenerator.SamplePose(rng, picture, camera, new PoseRange(0, 40, 0.5f, 0.8f));
                // The lamp's colour correction becomes the colour of the light. The factor 0.9
                // dims the three channels alike and leaves their ratios, and so the warmth to be
                // estimated, unchanged.
                using var view = ViewGenerator.Render(Webcam with { Seed = 900 + n++, NoiseSigma = 2, LightColour = new Vector3(cc.R, cc.G, cc.B) * 0.9f }, new PicturePlacement(picture, p, r));
                // Reset makes the tracker find the page from scratch, since the next view shows an
                // unrelated pose.
                tracker.Reset();
                var frame = tracker.Process(view.Image, view.Intrinsics, 0);
                var estimate = light.Estimate(view.Image, frame.Pages);
                // A view without an estimate is dropped from both methods' lists, so the medians
                // compare the same views and the printed count can be below the number rendered.
                if (estimate.AverageColorTemperature is not { } k) continue;
                oursK.Add(Math.Abs(k - kelvin));
                var c = estimate.ColorCorrection!.Value;
                // The worst of the three channels stands for the view, so a good match in two
                // cannot hide an error in the third.
                oursCc.Add(Math.Max(Math.Abs(c.R - cc.R), Math.Max(Math.Abs(c.G - cc.G), Math.Abs(c.B - cc.B))));
                var mean = Cv2.Mean(view.Image);
                // OpenCV stores colours as blue, green, red, so this is the blue to red ratio of
                // the whole frame, put through the same conversion to kelvin.
                frameK.Add(Math.Abs(PageLight.Kelvin(mean.Val0 / mean.Val2) - kelvin));
            }
        try { Directory.Delete(Path.Combine(Path.GetTempPath(), "terralume-bench-vision-book-" + Environment.ProcessId), true); } catch (IOException) { }
        Console.WriteLine($"light from the page, {oursK.Count} views under the desk lamp's {DeskLamp.Steps.Length} warmths: colour temperature off by median {Median(oursK):F0} K (whole-frame average: {Median(frameK):F0} K), colour correction off by median {Median(oursCc):F3}");
    }

    /// <summary>What covers a followed page: the mask against the drawn fingers and hand, in views of the fingers condition.</summary>
    static void Occlusion(ReferenceImageLibrary book, List<SyntheticPicture> pages, int views, int seed)
    {
        var cache = Path.Combine(Path.GetTempPath(), "terralume-bench-vision-occlusion-" + Environment.ProcessId);
        // The tracker is disposed when the try block ends, before the folder is deleted. A missing
        // folder raises a kind of IOException, so a failure before it was created is not hidden
        // behind one from the clean-up.
        try
        {
            using var tracker = new PageTracker(PageIndex.Build(book, cache));
            var occlusion = PageOcclusion.FromLibrary(book);
            var camera = CameraIntrinsics.FromFieldOfView(Webcam.FieldOfViewY, Webcam.Width, Webcam.Height);
            // At least 100 views are rendered; the views option raises that from 303 up. Measured
            // can be lower than Views, since a mask needs a page that is being followed.
            var f = OcclusionBenchmark.Run(tracker, occlusion, new ConditionViews.Context(pages, camera), Math.Max(100, views / 3), seed);
            Console.WriteLine($"occlusion by fingers and a hand over 10-35 % of the page ({f.Measured} of {f.Views} views followed, seed {seed}): " +
                $"intersection over union with the drawn hand median {f.MedianIoU:F2}, mean {f.MeanIoU:F2} (goal >= 0.85); {f.MedianMs:F2} ms a mask, median (goal <= 2 ms)");
        }
        finally { try { Directory.Delete(cache, true); } catch (IOException) { } }
    }

    /// <summary>A recording to try the camera sources with: 0001.png... (a page comes into view and is moved about) and the same as page.avi.</summary>
    static void Record(string folder, ReferenceImageLibrary book)
    {
        Directory.CreateDirectory(folder);
        using var picture = SyntheticPicture.FromLibrary(book, book.Find("Triceratops") ?? book.Images[0]);
        // Ten empty frames and 80 with the moving page make 90, three seconds at the video's 30
        // frames a second.
        var steps = Enumerable.Range(0, 10).Select(_ => new SequenceStep([null]))
            .Concat(Enumerable.Range(0, 80).Select(i => new SequenceStep([(picture,
                new Vector3(0.03f * MathF.Sin(i / 12f), 0.015f * MathF.Sin(i / 9f), 0.5f), SyntheticSequence.Facing(25 + 10 * MathF.Sin(i / 15f), 5))])));
        // The field of view is 45 degrees here, not the webcam's 50. The closing message states it
        // as fixed text, so the two must change together.
        int n = SyntheticSequence.WriteFrames(folder, SyntheticSequence.Render(Webcam with { FieldOfViewY = 45, NoiseSigma = 3, BlurSigma = 0.5, Seed = 11 }, steps));
        // Ordinal order follows the zero-padded frame numbers. The folder should hold no other PNG
        // files, as those would go into the video too.
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
        // Leaving the block closes the writer, which finishes the video before the message is
        // printed. The size given here must match that of the frames.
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
    /// Picks the nearest rank from a sorted copy, leaving the caller's list in its own order,
    /// without interpolating. For 600 samples p95 is round(0.95 * 599), entry 569. Round takes
    /// halves to the even number, so the median of four values is the third and that of two the
    /// first. An empty list gives NaN, which prints instead of throwing.
    /// </summary>
    static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
