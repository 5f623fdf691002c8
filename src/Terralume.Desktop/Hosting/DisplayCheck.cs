using System.Runtime.InteropServices;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all, asked before the window library tries: on Linux it crashes inside its own
/// start when there is no display to open. The connection that asked stays open until the window is up: an X server
/// resets when its last client leaves, and refuses connections meanwhile, so closing it first would make the window
/// library's own connection fail.
/// </summary>
sealed partial class DisplayCheck : IDisposable
{
    nint _display;

    DisplayCheck(nint display) => _display = display;

    /// <summary>Why no window can be opened here, or null when a display answers (or the system is not Linux);
    /// <paramref name="held"/> is then the open connection, to dispose once the window is open.</summary>
    public static string? Problem(out DisplayCheck? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "there is no display (DISPLAY is not set)" : null;
        try
        {
            // A busy or just-started server can refuse a connection for a moment: a few tries over about a second.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                if (attempt > 0) Thread.Sleep(200);
                var display = XOpenDisplay(null);
                if (display == 0) continue;
                held = new DisplayCheck(display);
                return null;
            }
            return $"the display {x} cannot be opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window library find out
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
