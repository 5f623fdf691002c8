/*
 * Runs the built program on the fixture's display, has a script open a page scene and click the
 * snapshot button, and compares the picture the program saved with a screenshot taken just before.
 * Two regions decide: the top right corner, where the buttons are, must differ, and the middle
 * must be nearly the same. Pictures.Difference measures both.
 */
using SkiaSharp;
using Terralume.Desktop.Tests.EndToEnd;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>A snapshot in a real window: the picture holds the camera view and content, and no widget.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowSnapshotTests(DisplayFixture display) : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-snap-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void The_snapshot_has_no_widget_pixels_while_the_frame_before_it_had_them()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"android.permission.CAMERA": "granted"}""");
        var script = Path.Combine(_dir.FullName, "snap.json");
        // The screenshot comes right before the click, with no camera move between, so the two
        // pictures show the same view. Waiting for the log line keeps the script from quitting
        // while the snapshot is still being handled.
        File.WriteAllText(script, """
            [{"until_scene": "ARLoader", "timeout": 10}, {"look_at_page": "Stegosaurus"}, {"until_scene": "Stegosaurus", "timeout": 5},
             {"wait": 0.5}, {"screenshot": "before.png"}, {"click": "SnapshotButton"},
             {"until_log": "texture added", "timeout": 5}, {"wait": 1.0}, {"screenshot": "viewer.png"}, {"quit": true}]
            """);
        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "ARLoader", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", "1280x720");
        Assert.True(code == 0, output);

        var snapshotFile = Path.Combine(data, "Screenshot.png");
        Assert.True(File.Exists(snapshotFile), output);
        using var before = SKBitmap.Decode(Path.Combine(_dir.FullName, "before.png"));
        using var snapshot = SKBitmap.Decode(snapshotFile);
        // The regions below are used on both pictures with the same coordinates, which only makes
        // sense at equal sizes.
        Assert.Equal((before.Width, before.Height), (snapshot.Width, snapshot.Height));

        // The bar's buttons sit along the top right; in the snapshot that corner shows the desk instead.
        var bar = new SKRectI(before.Width - 480, 0, before.Width, 120);
        // At 1280x720 this is columns 490 to 789 and rows 260 to 459, well below the bar.
        var middle = new SKRectI(before.Width / 2 - 150, before.Height / 2 - 100, before.Width / 2 + 150, before.Height / 2 + 100);
        // Neither check is enough alone: a blank picture could pass this one, and a plain
        // screenshot with the bar still in it would pass the next.
        Assert.True(Pictures.Difference(before, snapshot, bar) > 40, "the bar is still in the snapshot");
        Assert.True(Pictures.Difference(before, snapshot, middle) < 12, "the snapshot does not show the same view");
    }
}
