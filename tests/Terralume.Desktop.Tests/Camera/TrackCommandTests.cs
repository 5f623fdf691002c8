/*
 * Runs the track command on recordings made by `Recordings.Frames` and reads back the JSON it
 * writes. The recording's layout is known in advance, so the pages, their state and their position
 * can be checked frame by frame. A missing folder must end in exit code 1 with no output file.
 */
using System.Text.Json;
using Terralume.Desktop.Commands;
using Terralume.Desktop.Tests.Hosting;

namespace Terralume.Desktop.Tests.Camera;

public sealed class TrackCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own, which
    /// `Dispose` removes.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-track-");

    public void Dispose() => _dir.Delete(true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_are_written_with_their_pages_corners_and_poses(bool sequence)
    {
        var frames = Path.Combine(_dir.FullName, "frames");
        // Two empty frames and then four with the page make 0001.png to 0006.png. With a drift of
        // 0 the page stays put, so one expected position fits the last four.
        Recordings.Frames(frames, "Liopleurodon", empty: 2, held: 4, drift: 0);
        var output = Path.Combine(_dir.FullName, "out.json");

        int code = TrackCommand.Run(RepoPaths.Assets, Path.Combine(_dir.FullName, "data"), frames, sequence, 45, output, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(output));
        var list = doc.RootElement.GetProperty("frames").EnumerateArray().ToList();
        Assert.Equal(["0001.png", "0002.png", "0003.png", "0004.png", "0005.png", "0006.png"], list.Select(f => f.GetProperty("file").GetString()));
        Assert.All(list.Take(2), f => Assert.Empty(f.GetProperty("pages").EnumerateArray()));
        // Both modes must report the page as tracking from its first frame, 0003.png, with no
        // frames allowed for settling.
        foreach (var f in list.Skip(2))
        {
            Assert.True(f.GetProperty("ms").GetDouble() > 0);
            var page = Assert.Single(f.GetProperty("pages").EnumerateArray());
            Assert.Equal("Liopleurodon", page.GetProperty("name").GetString());
            Assert.Equal("tracking", page.GetProperty("state").GetString());
            Assert.Equal(4, page.GetProperty("corners").GetArrayLength());
            // The recording holds the page half a metre in front of the camera, in the middle.
            var position = page.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.InRange(position[2], 0.49, 0.51);
            // Sideways and vertical offset together may reach one centimetre; the depth above may
            // be off by one centimetre either way.
            Assert.InRange(Math.Abs(position[0]) + Math.Abs(position[1]), 0, 0.01);
            Assert.Equal(4, page.GetProperty("rotation").GetArrayLength());
        }
    }

    [Fact]
    public void A_missing_folder_is_an_error_and_writes_nothing()
    {
        var error = new StringWriter();
        var output = Path.Combine(_dir.FullName, "out.json");

        Assert.Equal(1, TrackCommand.Run(RepoPaths.Assets, _dir.FullName, Path.Combine(_dir.FullName, "none"), false, 45, output, TextWriter.Null, error));
        Assert.Contains("does not exist", error.ToString());
        Assert.False(File.Exists(output));
    }
}
