/*
 * Runs the built program on the fixture's display with a new data folder, while a script takes it
 * from the first alert through two permission prompts to the main menu. The script leaves a
 * screenshot of the first prompt and one of the menu, which the test judges by single pixels and
 * by counting green ones in a rectangle. All these coordinates belong to a 1280x720 window, so a
 * change to the size or the layout means changing them too.
 */
using SkiaSharp;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>The real program in a real window: the start-up chain walked by a script, checked in its screenshots.</summary>
[Collection("display")]
[Trait("Category", "Window")]
public sealed class WindowChainTests(DisplayFixture display) : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-window-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void The_chain_shows_the_camera_prompt_in_the_window_and_reaches_the_menu()
    {
        var script = Path.Combine(_dir.FullName, "chain.json");
        File.WriteAllText(script, """
            [{"dialog": "ok"}, {"wait": 0.2}, {"screenshot": "prompt.png"},
             {"permission": "allow"}, {"permission": "allow"}, {"until_scene": "mainMenu", "timeout": 10},
             {"wait": 0.3}, {"screenshot": "menu.png"}, {"quit": true}]
            """);
        var (code, output) = ProgramRun.Start(display.Display, "--data-dir", Path.Combine(_dir.FullName, "data"), "--script", script,
            "--screenshot-dir", _dir.FullName, "--size", "1280x720");
        Assert.True(code == 0, output);

        using var prompt = SKBitmap.Decode(Path.Combine(_dir.FullName, "prompt.png"));
        Assert.Equal((1280, 720), (prompt.Width, prompt.Height));
        // The prompt's paper panel sits in the middle of a dimmed window, with a green Allow button in it.
        Assert.True(IsPaper(prompt.GetPixel(380, 450)), $"panel colour {prompt.GetPixel(380, 450)}");
        Assert.True(IsDark(prompt.GetPixel(40, 40)), $"dimmed corner {prompt.GetPixel(40, 40)}");
        // The rectangle holds 280 x 100 = 28,000 pixels, so a little over 7% of them must be
        // green.
        Assert.True(CountGreen(prompt, new SKRectI(640, 360, 920, 460)) > 2000, "no Allow button in the prompt");

        using var menu = SKBitmap.Decode(Path.Combine(_dir.FullName, "menu.png"));
        // The same pixel was paper in the first screenshot, so it tells whether the panel has
        // gone.
        Assert.False(IsPaper(menu.GetPixel(380, 450)), "the prompt is still up in the menu");
        Assert.True(CountGreen(menu, new SKRectI(480, 310, 600, 420)) > 2000, "no Play button in the menu");
    }

    static bool IsPaper(SKColor c) => c.Red > 230 && c.Green > 225 && c.Blue > 210;
    static bool IsDark(SKColor c) => c.Red < 60 && c.Green < 80 && c.Blue < 70;

    /// <summary>
    /// Right and Bottom are excluded: an area from 640 to 920 covers columns 640 to 919.
    /// </summary>
    static int CountGreen(SKBitmap bmp, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var c = bmp.GetPixel(x, y);
                // Green has to lead the other channels, not just be bright: (60,140,90) counts,
                // but the pale (200,220,190) does not, as 220 is not above 200 + 40.
                if (c.Green > 100 && c.Green > c.Red + 40 && c.Green > c.Blue + 20) n++;
            }
        return n;
    }
}
