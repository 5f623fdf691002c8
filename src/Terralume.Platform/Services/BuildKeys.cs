namespace Terralume.Platform.Services;

/// <summary>Keys of <see cref="PlatformServices.BuildValues"/>: the build's addresses that components read.</summary>
public static class BuildKeys
{
    /// <summary>A public page that always answers; fetched only to learn whether the device is online.</summary>
    public const string ConnectivityProbeUrl = "Connectivity:ProbeUrl";
    /// <summary>The page with the video that shows how to use the app.</summary>
    public const string VideoPageUrl = "Video:PageUrl";
    /// <summary>The geolocation service's base address (http or https); the country detection GETs "/json.gp" below it.</summary>
    public const string GeolocationUrl = "Geolocation:Url";
    /// <summary>The book's website for one region: "Websites:" + the region ("UnitedKingdom", "Czech", ...).</summary>
    public static string Website(string region) => "Websites:" + region;
    /// <summary>The analytics endpoint's address with its query begun (ends in "?" or inside a query); reports are appended to it.</summary>
    public const string AnalyticsUrl = "Analytics:Url";
    /// <summary>The key shared with the analytics endpoint: it signs the reports and is never sent or logged.</summary>
    public const string AnalyticsKey = "Analytics:Key";
    /// <summary>Seconds the start may wait for the usage reports, all pages together, before going on to the menu.</summary>
    public const string AnalyticsBudgetSeconds = "Analytics:BudgetSeconds";
}
