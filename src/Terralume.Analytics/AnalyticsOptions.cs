using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Terralume.Analytics.Server;

/// <summary>
/// The endpoint's settings, from appsettings.json, environment variables (Analytics__Key) and --Section:Key=value.
/// Secrets (the shared key, the dashboard password, a database password) are never logged or shown; a dashboard
/// password given in clear is turned into its slow hash at once and the clear text is not kept.
/// </summary>
public sealed class AnalyticsOptions
{
    /// <summary>Analytics:Key, shared with the app: it signs every report. Without it the endpoint does not start.</summary>
    public string Key { get; init; } = "";
    /// <summary>Analytics:Database, the SQLite file (relative paths are taken from the working folder); by default in the
    /// user's local data folder, never in the program's or the source tree. Not used when <see cref="PostgreSql"/> is set.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath;
    /// <summary>Analytics:PostgreSql, an Npgsql connection string: when set, reports go to that server instead of SQLite,
    /// and any number of instances may share it.</summary>
    public string PostgreSql { get; init; } = "";

    public static string DefaultDatabasePath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "terralume-analytics", "analytics.db");
    /// <summary>Analytics:ReportPath, where the reports arrive: the path of the app's Analytics:Url.</summary>
    public string ReportPath { get; init; } = "/report";
    /// <summary>Dashboard:User: no default, so the one account's name is not known in advance.</summary>
    public string DashboardUser { get; init; } = "";
    /// <summary>Dashboard:PasswordHash (from --hash-password), or the slow hash of Dashboard:Password; empty: dashboard off.</summary>
    public string DashboardPasswordHash { get; init; } = "";
    /// <summary>True when the password came in clear through the settings (worth a warning at start).</summary>
    public bool PasswordGivenInClear { get; init; }
    /// <summary>RateLimit:ReportsPerSecond and RateLimit:ReportBurst, per client address and instance.</summary>
    public int ReportsPerSecond { get; init; } = 20;
    public int ReportBurst { get; init; } = 100;
    /// <summary>RateLimit:LoginsPerMinute, per client address and instance: sign-in attempts, successful or not.</summary>
    public int LoginsPerMinute { get; init; } = 10;
    /// <summary>Login:FreeFailures, failed sign-ins of the account before each further try must wait, and Login:MaxDelaySeconds,
    /// where the doubling wait stops. Held in the database, so every instance sees the same account.</summary>
    public int FreeLoginFailures { get; init; } = 5;
    public int MaxLoginDelaySeconds { get; init; } = 900;
    /// <summary>Proxy:Trusted, addresses or networks (a.b.c.d/n) of reverse proxies whose X-Forwarded-For is believed.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];
    /// <summary>Privacy:StoreAddresses: true keeps the network part of the device's address (IPv4 /24, IPv6 /48), false keeps none.</summary>
    public bool StoreAddresses { get; init; } = true;
    public ReportBounds Bounds { get; init; } = new();

    public bool DashboardEnabled => DashboardPasswordHash.Length > 0;

    /// <exception cref="InvalidOperationException">A setting is present but unusable.</exception>
    public static AnalyticsOptions From(IConfiguration config)
    {
        var path = config["Analytics:ReportPath"]?.Trim() is { Length: > 0 } p ? p : "/report";
        if (!path.StartsWith('/')) path = "/" + path;
        string hash = config["Dashboard:PasswordHash"]?.Trim() ?? "", clear = config["Dashboard:Password"] ?? "";
        if (hash.Length > 0 && !PasswordHash.IsWellFormed(hash))
            throw new InvalidOperationException("Dashboard:PasswordHash is not a hash made by --hash-password");
        if (hash.Length == 0 && clear.Length > 0) hash = PasswordHash.Create(clear);
        var user = config["Dashboard:User"]?.Trim() ?? "";
        if (hash.Length > 0 && user.Length == 0)
            throw new InvalidOperationException("Dashboard:User is not set: the dashboard's account needs a name of your choosing");
        var proxies = Split(config["Proxy:Trusted"]);
        foreach (var proxy in proxies)
            if (!IPAddress.TryParse(proxy, out _) && !IPNetwork.TryParse(proxy, out _))
                throw new InvalidOperationException($"Proxy:Trusted holds \"{proxy}\", which is neither an address nor a network");
        return new AnalyticsOptions
        {
            Key = config["Analytics:Key"] ?? "",
            DatabasePath = config["Analytics:Database"]?.Trim() is { Length: > 0 } db ? db : DefaultDatabasePath,
            PostgreSql = config["Analytics:PostgreSql"]?.Trim() ?? "",
            ReportPath = path,
            DashboardUser = user,
            DashboardPasswordHash = hash,
            PasswordGivenInClear = clear.Length > 0 && config["Dashboard:PasswordHash"] is null or "",
            ReportsPerSecond = Positive(config, "RateLimit:ReportsPerSecond", 20),
            ReportBurst = Positive(config, "RateLimit:ReportBurst", 100),
            LoginsPerMinute = Positive(config, "RateLimit:LoginsPerMinute", 10),
            FreeLoginFailures = Positive(config, "Login:FreeFailures", 5),
            MaxLoginDelaySeconds = Positive(config, "Login:MaxDelaySeconds", 900),
            TrustedProxies = proxies,
            StoreAddresses = !string.Equals(config["Privacy:StoreAddresses"]?.Trim(), "false", StringComparison.OrdinalIgnoreCase),
            Bounds = ReportBounds.From(config),
        };
    }

    static string[] Split(string? list) =>
        (list ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A comma-separated list (names may hold blanks).</summary>
    internal static string[] List(IConfiguration config, string key, string[] fallback) =>
        (config[key] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) is { Length: > 0 } given ? given : fallback;

    internal static int Positive(IConfiguration config, string key, int fallback) =>
        int.TryParse(config[key], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
