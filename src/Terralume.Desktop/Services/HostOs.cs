namespace Terralume.Desktop.Services;

/// <summary>The desktop systems the app runs on; passed in where tests need to see another system's choice.</summary>
public enum HostOs { Linux, Windows, MacOS }

public static class HostOsInfo
{
    /// <summary>The running system; anything that is neither Windows nor macOS is treated as Linux.</summary>
    public static HostOs Current =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
}
