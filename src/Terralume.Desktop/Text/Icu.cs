using System.Runtime.InteropServices;

namespace Terralume.Desktop.Text;

/// <summary>
/// The system's ICU common library, found once: the library .NET itself reads for globalisation on Linux
/// (libicuuc, whose exports carry the version as a suffix), icu.dll on Windows 10 and later, libicucore on macOS.
/// </summary>
internal static class Icu
{
    static readonly Lazy<(IntPtr Handle, string Suffix)?> Library = new(Load);

    public static bool Loaded => Library.Value is not null;

    /// <summary>An ICU function by its plain name ("ubrk_open"); null when ICU or the function is missing.</summary>
    public static T? Function<T>(string name) where T : Delegate =>
        Library.Value is { } lib && NativeLibrary.TryGetExport(lib.Handle, name + lib.Suffix, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;

    static (IntPtr, string)? Load()
    {
        foreach (var (library, version) in Candidates())
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            foreach (var suffix in version is null ? [""] : new[] { "_" + version, "" })
                if (NativeLibrary.TryGetExport(handle, "ubrk_open" + suffix, out _)) return (handle, suffix);
        }
        return null;
    }

    static IEnumerable<(string Library, string? Version)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", null);
            yield return ("icuuc.dll", null);
        }
        else if (OperatingSystem.IsMacOS()) yield return ("libicucore.dylib", null);
        else
            for (int v = 99; v >= 50; v--) yield return ($"libicuuc.so.{v}", v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
