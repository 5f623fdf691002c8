/*
 * Plays rendered sequences of book pages to a PageTracker and checks what it reports frame by
 * frame: states and their reasons, the removed list, corner positions and how often the library is
 * searched. At and Nothing describe the steps of a scene, and Run renders them, feeds them in
 * order to one tracker and collects a TrackerFrame for each. The pan test and the moving page
 * drive the tracker themselves, because they need other options per frame or the true corners. The
 * tracker carries what it follows from frame to frame, so the order of frames matters and an
 * independent scene needs a new tracker.
 */
using System.Numerics;
using Terralume.Platform.Ar;
using Terralume.Vision.Synthetic;
using Terralume.Vision.Tracking;

namespace Terralume.Vision.Tests.Tracking;

/// <summary>
/// xUnit hands the classes of this collection one shared LibraryFixture and runs them one after
/// another, so a test must not dispose or change its index or pictures.
/// </summary>
[Collection("library")]
public sealed class PageTrackerTests(LibraryFixture library)
{
    /// <summary>
    /// The common camera conditions; a test that needs another blur copies these with "with", so
    /// that only the sharpness differs.
    /// </summary>
    static readonly ViewOptions Webcam = new() { BlurSigma = 0.6, NoiseSigma = 3, LightFrom = 0.85f, LightTo = 1.05f, JpegQuality = 85, Seed = 21 };
    /// <summary>
    /// Seconds between frames as the tracker is told them, whatever time the rendering takes.
    /// </summary>
    const double Dt = 1 / 30.0;

    /// <summary>
    /// Frame times start from zero on each call, but the tracker keeps its state, so a second call
    /// on the same tracker goes on with the page it already follows.
    /// </summary>
    List<TrackerFrame> Run(PageTracker tracker, IEnumerable<SequenceStep> steps, ViewOptions? options = null)
    {
        var frames = new List<TrackerFrame>();
        int i = 0;
        foreach (var view in SyntheticSequence.Render(options ?? Webcam, steps))
            using (view)
                frames.Add(tracker.Process(view.Image, view.Intrinsics, i++ * Dt));
        return frames;
    }

    static SequenceStep At(SyntheticPicture p, Vector3 position, Quaternion rotation) => new([(p, position, rotation)]);
    /// <summary>
    /// The single null placement makes a step whose frame shows no page.
    /// </summary>
    static SequenceStep Nothing() => new([null]);

    [Fact]
    public void A_page_that_comes_in_leaves_and_comes_back_goes_through_the_states_and_the_removed_list()
    {
        var page = library.Pictures["Stegosaurus"];
        var facing = SyntheticSequence.Facing(20, 5);
        var steps = new List<SequenceStep>();
        for (int i = 0; i < 3; i++) steps.Add(Nothing());
        for (int i = 0; i < 10; i++) steps.Add(At(page, new Vector3(0, 0, 0.55f), facing));                 // 3..12 in full view
        for (int i = 0; i < 12; i++) steps.Add(At(page, new Vector3(0.035f * (i + 1), 0, 0.55f), facing)); // 13..24 sliding right, out of the frame
        for (int i = 0; i < 40; i++) steps.Add(Nothing());                                                   // 25..64 gone for 1.3 s
        for (int i = 0; i < 5; i++) steps.Add(At(page, new Vector3(-0.02f, 0.01f, 0.5f), facing));          // 65..69 back
        using var tracker = new PageTracker(library.Index);

        var frames = Run(tracker, steps);

        Assert.All(frames.Take(3), f => Assert.Empty(f.Pages));
        int firstTracking = frames.FindIndex(f => f.Pages.Any(p => p.State == TrackingState.Tracking));
        Assert.InRange(firstTracking, 3, 4);   // within two frames of the first full view
        // Stops at frame 12, the last in full view: if tracking began at frame 4, this takes 13 -
        // 4 = 9 frames.
        Assert.All(frames.Skip(firstTracking).Take(13 - firstTracking), f => Assert.Equal(TrackingState.Tracking, Assert.Single(f.Pages).State));
        // SingleOrDefault gives null for a frame without a page and throws on two, so a page
        // reported twice fails here as well.
        var sliding = frames.Skip(13).Take(12).Select(f => f.Pages.SingleOrDefault()).ToList();
        Assert.Contains(sliding, p => p is { State: TrackingState.Limited, Reason: var r } && r!.StartsWith("mostly out of view"));
        // Gone: reported as none at its last pose, then given up exactly once.
        var gone = frames.Skip(25).Take(40).ToList();
        Assert.Contains(gone, f => f.Pages.SingleOrDefault()?.State == TrackingState.None);
        Assert.Single(frames, f => f.Removed.Contains("Stegosaurus"));
        // The frame that announces the removal must no longer list the page, and must fall while
        // the page is away.
        int removedAt = frames.FindIndex(f => f.Removed.Contains("Stegosaurus"));
        Assert.Empty(frames[removedAt].Pages);
        Assert.InRange(removedAt, 25, 64);
        // The page is back from frame 65 and has until frame 67 to be tracking again.
        Assert.Equal(TrackingState.Tracking, frames.Skip(65).Take(3).SelectMany(f => f.Pages).Select(p => p.State).FirstOrDefault(s => s == TrackingState.Tracking));
    }

    /// <summary>
    /// The camera pans away from a sharp page and back, and the page comes back softened by the pan's motion. A page
    /// the detector has just verified is plainly recognisable: it is tracking from that frame, not held as
    /// blurred against how sharp it was before the pan.
    /// </summary>
    [Fact]
    public void A_page_found_again_after_a_pan_is_tracking_at_once()
    {
        var page = library.Pictures["Diplodocus"];
        var facing = SyntheticSequence.Facing(15, 3);
        using var tracker = new PageTracker(library.Index);
        var frames = new List<TrackerFrame>();
        for (int i = 0; i < 30; i++)
        {
            // Frames 8 to 17 have no page; it returns 3 cm from where it was.
            var placements = i is >= 8 and < 18 ? [] : new[] { new PicturePlacement(page, new Vector3(i < 8 ? 0.02f : -0.01f, 0, 0.55f), facing) };
            // Sharp before the pan; softened while the camera still moves back.
            using var view = ViewGenerator.Render(Webcam with { NoiseSeed = i, BlurSigma = i < 8 ? 0.4 : 1.6 }, placements);
            frames.Add(tracker.Process(view.Image, view.Intrinsics, i * Dt));
        }

        // Frame 0 is left out, as the page may still be on its way to tracking there.
        Assert.All(frames.Take(8).Skip(1), f => Assert.Equal(TrackingState.Tracking, Assert.Single(f.Pages).State));
        // Looks from frame 18, the first with the page back, and passes over reports of None,
        // which show no page found. If none is found the index is -1 and the range check fails.
        int found = frames.FindIndex(18, f => f.Pages.Any(p => p.State != TrackingState.None));
        Assert.InRange(found, 18, 19);
        Assert.All(frames.Skip(found), f => Assert.Equal(TrackingState.Tracking, Assert.Single(f.Pages).State));
    }

    [Fact]
    public void A_still_page_stands_still_and_a_moving_page_is_followed_without_lag()
    {
        var page = library.Pictures["Triceratops"];
        var facing = SyntheticSequence.Facing(25, -10);
        var still = Enumerable.Range(0, 60).Select(_ => At(page, new Vector3(0.01f, -0.01f, 0.5f), facing)).ToList();
        using var tracker = new PageTracker(library.Index);

        var frames = Run(tracker, still);

        // After the filter has settled, every corner's spread over the frames is the jitter.
        var corners = frames.Skip(15).Select(f => Assert.Single(f.Pages).Corners).ToList();
        // The root mean square distance of each corner from its own mean, in pixels: 45 frames of
        // 4 corners give 180 samples.
        double sum = 0;
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            var mean = corners.Aggregate(Vector2.Zero, (a, x) => a + x[c]) / corners.Count;
            foreach (var x in corners) { sum += Vector2.DistanceSquared(x[c], mean); n++; }
        }
        Assert.InRange(Math.Sqrt(sum / n), 0, 0.3);

        // 40 cm/s across the view, a child moving the book briskly: at 30 frames per second, 1.33 cm a frame.
        using var moving = new PageTracker(library.Index);
        var path = Enumerable.Range(0, 30).Select(i => At(page, new Vector3(-0.2f + 0.4f / 30 * i, 0, 0.55f), facing)).ToList();
        // The views are all kept to the end, because each step is measured against the view before
        // it; the finally block then disposes them.
        var views = SyntheticSequence.Render(Webcam, path).ToList();
        try
        {
            var errors = new List<double>();
            var steps = new List<double>();
            for (int i = 0; i < views.Count; i++)
            {
                var f = moving.Process(views[i].Image, views[i].Intrinsics, i * Dt);
                // The first 5 frames are for finding the page and settling. Later frames without a
                // page add no error, so the count below must show that at least 20 of the other 25
                // were followed.
                if (i < 5 || f.Pages.Count == 0) continue;
                errors.Add(Views.CornerError(f.Pages[0].Corners, views[i].Pictures[0].Corners));
                steps.Add(Vector2.Distance(views[i].Pictures[0].Corners[0], views[i - 1].Pictures[0].Corners[0]));
            }
            Assert.True(errors.Count >= 20, $"followed in only {errors.Count} frames");
            // Drawn where the page is: within 2 px for the median frame, well under a frame's worth of movement.
            Assert.InRange(errors.Order().ElementAt(errors.Count / 2), 0, 2.0);
            // This ratio is roughly the lag in frames: corners drawn one whole frame behind would
            // give about 1.
            Assert.InRange(errors.Average() / steps.Average(), 0, 0.3);
        }
        finally { foreach (var v in views) v.Dispose(); }
    }

    [Fact]
    public void Two_pages_are_followed_at_once_with_their_own_poses()
    {
        var a = library.Pictures["Velociraptor"];
        var b = library.Pictures["Pteranodon"];
        // The pages move 2 mm a frame in different directions, so one shared motion could not fit
        // both.
        var steps = Enumerable.Range(0, 12).Select(i => new SequenceStep([
            (a, new Vector3(-0.12f + 0.002f * i, 0.01f, 0.7f), SyntheticSequence.Facing(15, 8)),
            (b, new Vector3(0.12f, -0.01f - 0.002f * i, 0.7f), SyntheticSequence.Facing(20, 190))])).ToList();
        using var tracker = new PageTracker(library.Index);

        var frames = Run(tracker, steps);

        var last = frames[^1];
        Assert.Equal(["Pteranodon", "Velociraptor"], last.Pages.Select(p => p.Name).Order());
        Assert.All(last.Pages, p => Assert.Equal(TrackingState.Tracking, p.State));
        // After the first frame, at most 5 of the other 11 may search the library.
        Assert.True(frames.Skip(1).Count(f => f.Searched) < frames.Count / 2, "the library was searched every frame while both pages were followed");
    }

    [Fact]
    public void Heavy_blur_makes_a_followed_page_limited_and_says_so()
    {
        var page = library.Pictures["Ankylosaurus"];
        var facing = SyntheticSequence.Facing(10, 3);
        using var tracker = new PageTracker(library.Index);
        // The sharp frames only bring the tracker to following the page, so their reports are
        // dropped.
        Run(tracker, Enumerable.Range(0, 8).Select(_ => At(page, new Vector3(0, 0, 0.5f), facing)));

        var blurred = Run(tracker, Enumerable.Range(0, 3).Select(_ => At(page, new Vector3(0, 0, 0.5f), facing)), Webcam with { BlurSigma = 4 });

        // The last report counts, which leaves the tracker up to three frames to notice the blur;
        // with no report at all, Last throws and the test fails.
        var report = blurred.Select(f => f.Pages.SingleOrDefault()).Last(p => p is not null)!;
        Assert.Equal(TrackingState.Limited, report.State);
        Assert.StartsWith("heavy blur", report.Reason);
    }
}
