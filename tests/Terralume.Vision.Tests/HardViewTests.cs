using System.Numerics;
using Terralume.Vision.Synthetic;

namespace Terralume.Vision.Tests;

/// <summary>
/// The detector on the hard views of a family's table: several small pages in one frame, a page half out of view,
/// a page tilted far away. Each case looks at a run of views, since any one of them may be beyond reach: most of
/// the pages must be found, each where it is, and no page that is not in view named.
/// </summary>
[Collection("library")]
public sealed class HardViewTests(LibraryFixture library) : IDisposable
{
    readonly PageDetector _detector = new(library.Index);

    public static TheoryData<string, int, double> Cases => new()
    {
        // condition, views, least share of the pages in them to be found
        { "3-4 pages", 8, 0.9 },
        { "partial", 12, 0.9 },
        { "steep", 20, 0.9 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PagesInHardViewsAreFoundWhereTheyAreAndNoOtherPageIsNamed(string condition, int views, double least)
    {
        var draw = ConditionViews.All.Single(c => c.Name == condition);
        var context = new ConditionViews.Context(library.Pictures.Values.ToList(), Views.Camera);
        int required = 0, found = 0;
        var wrong = new List<string>();
        var misplaced = new List<string>();
        for (int i = 0; i < views; i++)
        {
            using var view = draw.Draw(context, ConditionBenchmark.ViewSeed(77, condition, i));
            var detections = _detector.Detect(view.View.Image, view.View.Intrinsics);
            wrong.AddRange(detections.Where(d => view.Required.All(r => r.Name != d.Name)).Select(d => $"view {i}: {d.Name}"));
            foreach (var truth in view.Required)
            {
                required++;
                if (detections.FirstOrDefault(d => d.Name == truth.Name) is not { } hit) continue;
                found++;
                double diagonal = Vector2.Distance(truth.Corners[0], truth.Corners[2]);
                double error = Views.CornerError(hit.Corners, truth.Corners);
                if (error > 0.02 * diagonal) misplaced.Add($"view {i}: {truth.Name} {error:F1} px off");
            }
        }

        Assert.Empty(wrong);
        Assert.Empty(misplaced);
        Assert.True(found >= least * required, $"found {found} of {required}");
    }

    /// <summary>
    /// A page held close takes most of the frame's features; three small pages beside it keep a handful each,
    /// and are found only when the frame is searched again without the large one.
    /// </summary>
    [Fact]
    public void SmallPagesBesideALargeOneAreFoundToo()
    {
        var faceOn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Quaternion Turned(float spin) => Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * MathF.PI / 180), faceOn);
        string[] names = ["Triceratops", "Stegosaurus", "Velociraptor", "Diplodocus"];
        using var view = ViewGenerator.Render(Views.Moderate with { Seed = 21 },
            new PicturePlacement(library.Pictures[names[0]], new Vector3(-0.06f, 0, 0.36f), Turned(5)),
            new PicturePlacement(library.Pictures[names[1]], new Vector3(0.55f, 0.38f, 1.3f), Turned(-10)),
            new PicturePlacement(library.Pictures[names[2]], new Vector3(0.55f, 0, 1.3f), Turned(12)),
            new PicturePlacement(library.Pictures[names[3]], new Vector3(0.55f, -0.38f, 1.3f), Turned(180)));

        var found = _detector.Detect(view.Image, view.FieldOfViewY);

        Assert.Equal(names.Order(), found.Select(f => f.Name).Order());
        // The small pages span about 140 px corner to corner: within 2 % of that, as in the views above.
        foreach (var truth in view.Pictures)
            Assert.InRange(Views.CornerError(found.Single(f => f.Name == truth.Name).Corners, truth.Corners), 0, 0.02 * Vector2.Distance(truth.Corners[0], truth.Corners[2]));
    }

    public void Dispose() => _detector.Dispose();
}
