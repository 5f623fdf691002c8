using Microsoft.Extensions.Configuration;

namespace Terralume.Analytics.Server;

/// <summary>
/// The endpoint's settings, from appsettings.json, environment variables (Analytics__Key) and --Section:Key=value.
/// Secrets (the shared key, the dashboard password) are never logged or shown.
/// </summary>
public sealed class AnalyticsOptions
{
    /// <summary>Analytics:Key, shared with the app: it signs every report. Without it the endpoint does not start.</summary>
    public string Key { get; init; } = "";
    /// <summary>Analytics:Database, the SQLite file (relative paths are taken from the working folder); by default in the
    /// user's local data folder, never in the program's or the source tree.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath;

    public static string DefaultDatabasePath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "terralume-analytics", "analytics.db");
    /// <summary>Analytics:ReportPath, where the reports arrive: the path of the app's Analytics:Url.</summary>
    public string ReportPath { get; init; } = "/report";
    /// <summary>Dashboard:User.</summary>
    public string DashboardUser { get; init; } = "publisher";
    /// <summary>Dashboard:Password; none set means the dashboard is off.</summary>
    public string DashboardPassword { get; init; } = "";
    /// <summary>RateLimit:ReportsPerSecond and RateLimit:ReportBurst, per client address.</summary>
    public int ReportsPerSecond { get; init; } = 20;
    public int ReportBurst { get; init; } = 100;
    /// <summary>RateLimit:LoginsPerMinute, per client address: sign-in attempts, successful or not.</summary>
    public int LoginsPerMinute { get; init; } = 10;

    public bool DashboardEnabled => DashboardPassword.Length > 0;

    public static AnalyticsOptions From(IConfiguration config)
    {
        var path = config["Analytics:ReportPath"]?.Trim() is { Length: > 0 } p ? p : "/report";
        if (!path.StartsWith('/')) path = "/" + path;
        return new AnalyticsOptions
        {
            Key = config["Analytics:Key"] ?? "",
            DatabasePath = config["Analytics:Database"]?.Trim() is { Length: > 0 } db ? db : DefaultDatabasePath,
            ReportPath = path,
            DashboardUser = config["Dashboard:User"]?.Trim() is { Length: > 0 } u ? u : "publisher",
            DashboardPassword = config["Dashboard:Password"] ?? "",
            ReportsPerSecond = Positive(config, "RateLimit:ReportsPerSecond", 20),
            ReportBurst = Positive(config, "RateLimit:ReportBurst", 100),
            LoginsPerMinute = Positive(config, "RateLimit:LoginsPerMinute", 10),
        };
    }

    static int Positive(IConfiguration config, string key, int fallback) =>
        int.TryParse(config[key], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
