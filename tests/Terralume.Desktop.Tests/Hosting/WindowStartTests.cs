/*
 * Runs the program twice through ShowMenu with one data folder, so the second start finds the
 * image cache that the first one filled. The test then compares the two menu screenshots and
 * checks that the cached files were left as they were. Both starts write their script and pictures
 * to a temporary folder, which Dispose deletes.
 */
using SkiaSharp;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>What a start keeps for the next one, and how the window is set up for the display it gets.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowStartTests(DisplayFixture display) : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-start-");

    public void Dispose() => _dir.Delete(true);

    (string Output, SKBitmap Menu) ShowMenu(string data, string shot)
    {
        var script = Path.Combine(_dir.FullName, "menu.json");
        // With two dollar signs only double braces interpolate, so the JSON's single braces stay
        // literal.
        File.WriteAllText(script, $$"""
            [{"until_scene": "mainMenu", "timeout": 20}, {"wait": 0.4}, {"screenshot": "{{shot}}"}, {"quit": true}]
            """);
        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", data, "--scene", "mainMenu", "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", "1280x720");
        Assert.True(code == 0, output);
        return (output, SKBitmap.Decode(Path.Combine(_dir.FullName, shot)));
    }

    [Fact]
    public void The_next_start_draws_the_menu_from_the_kept_atlases_exactly_as_the_first_did()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var (first, decoded) = ShowMenu(data, "first.png");
        using var _ = decoded;
        var cache = Path.Combine(data, "image-cache");
        // Write times are taken before the second start, because a cache file written again would
        // show a later one.
        var kept = Directory.GetFiles(cache, "*.rgba").ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.True(kept.Count >= 2, $"kept: {string.Join(", ", kept.Keys)}");

        var (_, fromCache) = ShowMenu(data, "second.png");
        using var __ = fromCache;
        // Read, not decoded and written again.
        Assert.All(kept, k => Assert.Equal(k.Value, File.GetLastWriteTimeUtc(k.Key)));
        Assert.Equal((decoded.Width, decoded.Height), (fromCache.Width, fromCache.Height));
        // Every second pixel is sampled in both directions: at 1280x720 that is 230400 samples, of
        // which fewer than 1152 may differ. Channel differences adding up to 6, such as 2 in each,
        // still count as equal.
        int differ = 0;
        for (int y = 0; y < decoded.Height; y += 2)
            for (int x = 0; x < decoded.Width; x += 2)
            {
                SKColor a = decoded.GetPixel(x, y), b = fromCache.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 6) differ++;
            }
        Assert.True(differ < decoded.Width * decoded.Height / 4 / 200, $"{differ} sampled pixels differ between the decoded and the kept menu");

        if (display.IsVirtual) Assert.Contains("4x anti-aliasing off (the GL draws in software)", first);
    }
}
