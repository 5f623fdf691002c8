namespace Terralume.Vision;

/// <summary>
/// Whether OpenCV's native library can be loaded here. It is loaded only when a camera, <c>track</c> or
/// <c>pages rate</c> needs it, so a machine without it still runs the app on the virtual desk; those that need it
/// say in one line what is missing instead of failing with a loader trace.
/// </summary>
public static class NativeVision
{
    /// <summary>What to install where the library cannot be loaded (on Linux its runtime links GTK 3).</summary>
    public const string Advice = "OpenCV's native library could not be loaded; on Debian or Ubuntu it needs GTK 3: " + InstallCommand;

    /// <summary>The package line that brings the library's own needs on Debian or Ubuntu.</summary>
    public const string InstallCommand = "apt-get install libgtk-3-0";

    static readonly Lazy<string?> Checked = new(() =>
    {
        try
        {
            _ = OpenCvSharp.Cv2.GetVersionString();
            return null;
        }
        catch (Exception ex) when (IsLoadFailure(ex)) { return Advice; }
    });

    /// <summary>Null when the library loads; otherwise one line saying what to install. The check runs once.</summary>
    public static string? Problem => Checked.Value;

    /// <summary>True for the ways a native library fails to load, however deep the runtime wrapped them.</summary>
    public static bool IsLoadFailure(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
            if (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) return true;
        return false;
    }

    /// <summary>A failure's message for a person: the install advice for a load failure, else the message itself.</summary>
    public static string Describe(Exception ex) => IsLoadFailure(ex) ? Advice : ex.Message;
}
