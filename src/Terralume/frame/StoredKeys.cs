namespace Terralume.Frame;

/// <summary>Every stored-settings key the app's own code reads or writes, spelled exactly as stored.</summary>
public static class StoredKeys
{
    public const string CameraPermission = "CameraPermission";
    public const string AllowCamera = "AllowCamera";
    public const string StoragePermission = "StoragePermission";
    public const string AllowPhoto = "AllowPhoto";
    public const string ARWarning = "ARWarning";
    public const string CountryCode = "CountryCode";
    public const string CountryName = "CountryName";
    public const string IpAddress = "IPADDRESS";

    public const string TimerSuffix = "timer";
    public const string CounterSuffix = "counter";
    public const string SharedSuffix = "Shared";
    /// <summary>A page's report sent and not yet confirmed by the endpoint (its identity and numbers).</summary>
    public const string ReportSuffix = "Report";

    /// <summary>A page's key: the page name joined to the suffix, no separator, case kept ("Diplodocustimer").</summary>
    public static string PageTimer(string page) => page + TimerSuffix;
    public static string PageCounter(string page) => page + CounterSuffix;
    public static string PageShared(string page) => page + SharedSuffix;
    public static string PageReport(string page) => page + ReportSuffix;
}
