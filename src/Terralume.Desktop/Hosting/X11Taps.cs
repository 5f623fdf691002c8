using System.Runtime.InteropServices;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Hears the left mouse button straight from the X server (XInput 2 raw events on the root window, on a connection of
/// its own), so a click whose press and release both arrive between two frames is not lost: the window library keeps
/// only the button's state, which is "up" before and after such a click. Linux under X11 only; elsewhere, or when the
/// server lacks XInput 2, <see cref="TryOpen"/> gives null and clicks are read from the state alone.
/// </summary>
public sealed class X11Taps : IDisposable
{
    const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllDevices = 0, LeftButton = 1;

    IntPtr _display;
    readonly int _opcode;

    X11Taps(IntPtr display, int opcode) => (_display, _opcode) = (display, opcode);

    public static X11Taps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = new byte[4];
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { DeviceId = AllDevices, MaskLength = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
                XFlush(display);
            }
            finally { handle.Free(); }
            return new X11Taps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button releases heard since the last call.</summary>
    public unsafe int ReleasesSinceLastCall()
    {
        if (_display == IntPtr.Zero) return 0;
        int releases = 0;
        var ev = stackalloc byte[192];   // an XEvent is 24 longs
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, (IntPtr)ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (!XGetEventData(_display, (IntPtr)ev)) continue;
            int evtype = *(int*)(ev + 36);
            var data = *(IntPtr*)(ev + 48);
            // XIRawEvent: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, detail. Each
            // click comes from its physical (slave) device and, on newer servers, again from its master: count the first.
            if (data != IntPtr.Zero)
            {
                var raw = (byte*)data;
                int device = *(int*)(raw + 48), source = *(int*)(raw + 52), button = *(int*)(raw + 56);
                if (evtype == RawButtonRelease && button == LeftButton && device == source) releases++;
            }
            XFreeEventData(_display, (IntPtr)ev);
        }
        return releases;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
