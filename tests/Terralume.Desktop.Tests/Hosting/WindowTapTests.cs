using System.Runtime.InteropServices;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>A click with no time between press and release (a touchpad tap), sent through the X server as a real one is.</summary>
[Collection("display")]
public sealed class WindowTapTests(DisplayFixture display) : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("terralume-tap-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public async Task A_zero_length_click_presses_the_button_under_it()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var script = Path.Combine(_dir.FullName, "tap.json");
        // Through the chain by script, then the script only waits: the click comes from outside, as a user's does.
        File.WriteAllText(script, """
            [{"dialog": "ok"}, {"permission": "allow"}, {"permission": "allow"}, {"until_scene": "mainMenu", "timeout": 20},
             {"until_log": "Opening Instructions", "timeout": 30}, {"quit": true}]
            """);
        var run = Task.Run(() => ProgramRun.Start(display.Display, "--data-dir", data, "--script", script, "--size", "1280x720"));

        var log = Path.Combine(data, "terralume.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !(File.Exists(log) && Read(log).Contains("scene 'mainMenu' loaded"))) Thread.Sleep(100);
        Thread.Sleep(2000);   // the menu is on screen and its buttons laid out
        ZeroLengthClick(display.Display, 480, 497);   // the centre of "How to play": one click, heard or not

        var (code, output) = await run;
        Assert.True(code == 0, output);
        Assert.Contains("Opening Instructions", Read(log));
    }

    static string Read(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    static void ZeroLengthClick(string displayName, int x, int y)
    {
        var d = XOpenDisplay(displayName);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XFlush(d);
            Thread.Sleep(300);   // the pointer arrives first, as a hand's does
            XTestFakeButtonEvent(d, 1, true, 0);
            XTestFakeButtonEvent(d, 1, false, 0);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}
