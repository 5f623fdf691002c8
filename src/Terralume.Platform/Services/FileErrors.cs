namespace Terralume.Platform.Services;

/// <summary>Tells the file errors apart that the user can do something about.</summary>
public static class FileErrors
{
    const int UnixNoSpace = 28;            // ENOSPC on Linux and macOS: .NET puts the raw errno in HResult there
    const int UnixQuota = 122;             // EDQUOT on Linux
    const int WindowsDiskFull = 112;       // ERROR_DISK_FULL
    const int WindowsHandleDiskFull = 39;  // ERROR_HANDLE_DISK_FULL

    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException io) return false;
        int code = io.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is WindowsDiskFull or WindowsHandleDiskFull;
        return code is UnixNoSpace or UnixQuota;
    }
}
