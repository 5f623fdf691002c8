using System.Runtime.InteropServices;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// How the C allocator hands memory back. Pictures pass through native buffers of several megabytes each (a page
/// decoded, scaled, uploaded); glibc raises its mapping threshold after the first such buffer is freed, so later ones
/// come from the heap and their pages stay with the process long after the picture is gone: about 60 MB after the
/// desk's first frame. A fixed 1 MB threshold gives every large buffer back when it is freed.
/// </summary>
static partial class NativeMemory
{
    const int MmapThreshold = -3;   // glibc's M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    public static void ReturnLargeBuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThreshold, 1 << 20); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }   // another C library: its own rules
    }
}
