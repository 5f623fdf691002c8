using System.Runtime.InteropServices;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Whether the window's OpenGL will most likely be drawn by the CPU (Mesa's llvmpipe: a virtual display such as
/// Xvfb, a remote desktop, a machine without a GPU driver). There, 4x multisampling alone costs several milliseconds a
/// frame and 30 MB of buffers, so it is left off. The window must be asked before it opens, which is why this looks
/// at the display server rather than at the GL the window gets.
/// </summary>
static partial class SoftwareGraphics
{
    /// <summary>The names of the display-server extensions through which a GPU driver renders for an X client.</summary>
    static readonly string[] GpuExtensions = ["DRI3", "DRI2", "NV-GLX"];

    /// <summary>True when Mesa is told to render in software, or the X display offers no GPU rendering at all.</summary>
    public static bool Likely(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { } forced && forced.Trim() is "1" or "true" or "yes") return true;
        if (environment("GALLIUM_DRIVER")?.Trim().ToLowerInvariant() is "llvmpipe" or "softpipe" or "swr") return true;
        if (environment("DISPLAY") is not { Length: > 0 }) return false;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return false;   // the window will say why it cannot open
            try { return !GpuExtensions.Any(name => XQueryExtension(display, name, out _, out _, out _) != 0); }
            finally { XCloseDisplay(display); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The renderer the window's GL reports ("llvmpipe (LLVM 15.0.7, 256 bits)"), for the log; null where not known.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Marshal.PtrToStringUTF8(GlGetString(GlRenderer)); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    const uint GlRenderer = 0x1F01;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);
}
