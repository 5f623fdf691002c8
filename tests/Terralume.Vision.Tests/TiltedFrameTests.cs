using System.Numerics;
using Terralume.Vision.Synthetic;

namespace Terralume.Vision.Tests;

/// <summary>
/// Steep pages found in the frame's views tilted back, when the frame's own features find nothing: views of pages
/// 65-75 degrees from face-on that the frame alone misses, found where they are, one view a frame in turn as a
/// tracker asks, and views without a page that stay without one.
/// </summary>
[Collection("library")]
public sealed class TiltedFrameTests(LibraryFixture library) : IDisposable
{
    // Steep views of the book's pages whose page the frame's own features do not find (seeds of the steep condition).
    static readonly int[] MissedSeeds = [5087, 5144, 5280];
    public static TheoryData<int> Missed => new(MissedSeeds);

    readonly PageDetector _plain = new(library.Index, new DetectorSettings { FrameTilts = [] });
    readonly PageDetector _detector = new(library.Index);
    ConditionViews.Context Context => new(library.Pictures.Values.ToList(), Views.Camera);
    static TableCondition Steep => ConditionViews.All.Single(c => c.Name == "steep");

    [Theory]
    [MemberData(nameof(Missed))]
    public void ASteepPageTheFrameAloneMissesIsFoundTiltedBackWhereItIs(int seed)
    {
        using var view = Steep.Draw(Context, seed);
        var truth = view.Required.Single();
        // The view is one of those this is for: without the tilted views nothing finds it.
        Assert.DoesNotContain(_plain.Detect(view.View.Image, view.View.Intrinsics), d => d.Name == truth.Name);

        var found = Assert.Single(_detector.Detect(view.View.Image, view.View.Intrinsics));

        Assert.Equal(truth.Name, found.Name);
        Assert.InRange(Views.CornerError(found.Corners, truth.Corners), 0, 0.02 * Vector2.Distance(truth.Corners[0], truth.Corners[2]));
    }

    [Fact]
    public void OneTiltedViewAFrameFindsTheSteepPageWithinAsManyFrames()
    {
        using var view = Steep.Draw(Context, MissedSeeds[0]);
        var settings = new DetectorSettings();
        int views = settings.FrameTilts.Sum(t => t.Directions), most = library.Index.Settings.FrameFeatures + settings.FrameTilts.Max(t => t.Features);
        var name = view.Required.Single().Name;

        var found = new List<bool>();
        for (int frame = 0; frame < views; frame++)
        {
            found.Add(_detector.Detect(view.View.Image, view.View.Intrinsics, [], tiltedViews: 1).Any(d => d.Name == name));
            // The frame itself and one view tilted back, no more.
            Assert.InRange(_detector.LastTimings.Features, 1, most);
        }

        Assert.Contains(true, found);
    }

    [Fact]
    public void ViewsWithoutAPageStayWithoutOne()
    {
        // Bare desks, drawn pages and photographs under shadows, glare and fingers: every tilted view is searched.
        var named = new List<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            using var view = ConditionViews.Negative(Context, 6000 + seed);
            named.AddRange(_detector.Detect(view.View.Image, view.View.Intrinsics).Select(d => $"view {seed}: {d.Name}"));
        }
        Assert.Empty(named);
    }

    public void Dispose()
    {
        _plain.Dispose();
        _detector.Dispose();
    }
}
