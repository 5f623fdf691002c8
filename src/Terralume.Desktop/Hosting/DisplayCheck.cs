using System.Runtime.InteropServices;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all, asked before the window library tries: on Linux it crashes inside its own
/// start when there is no display to open.
/// </summary>
static partial class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when a display answers (or the system is not Linux).</summary>
    public static string? Problem()
    {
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
                XCloseDisplay(display);
                return null;
            }
            return $"the display {x} cannot be opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window library find out
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
