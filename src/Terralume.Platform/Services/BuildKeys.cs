namespace Terralume.Platform.Services;

/// <summary>Keys of <see cref="PlatformServices.BuildValues"/>: the build's addresses that components read.</summary>
public static class BuildKeys
{
    /// <summary>A public page that always answers; fetched only to learn whether the device is online.</summary>
    public const string ConnectivityProbeUrl = "Connectivity:ProbeUrl";
    /// <summary>The page with the video that shows how to use the app.</summary>
    public const string VideoPageUrl = "Video:PageUrl";
}
