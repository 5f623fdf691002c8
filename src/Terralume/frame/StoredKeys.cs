using Terralume.Platform.Services;

namespace Terralume.Frame;

/// <summary>Every stored-settings key the app's own code reads or writes, spelled exactly as stored, with its type.</summary>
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

    // A value stored with another type reads back as that type's default, so a wrong type is a value lost.
    // Booleans are integers 1 and 0.
    static readonly Dictionary<string, SettingType> Fixed = new(StringComparer.Ordinal)
    {
        [CameraPermission] = SettingType.Int,
        [AllowCamera] = SettingType.Int,
        [StoragePermission] = SettingType.Int,
        [AllowPhoto] = SettingType.Int,
        [ARWarning] = SettingType.Int,
        [CountryCode] = SettingType.String,
        [CountryName] = SettingType.String,
        [IpAddress] = SettingType.String,
    };

    static readonly (string Suffix, SettingType Type)[] PageSuffixes =
        [(TimerSuffix, SettingType.Float), (CounterSuffix, SettingType.Int), (SharedSuffix, SettingType.Int), (ReportSuffix, SettingType.String)];

    /// <summary>
    /// The type the app stores <paramref name="key"/> with; a page's keys are known by their suffix, since the pages
    /// are data. Null for a key the app's own code never uses.
    /// </summary>
    public static SettingType? TypeOf(string key)
    {
        if (Fixed.TryGetValue(key, out var type)) return type;
        foreach (var (suffix, pageType) in PageSuffixes)
            if (key.Length > suffix.Length && key.EndsWith(suffix, StringComparison.Ordinal)) return pageType;
        return null;
    }
}
