using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Terralume.Analytics.Server;

/// <summary>
/// What a report may say and still be believed. The key that signs reports ships in every copy of the app, so the
/// signature proves little: these bounds are what keeps one forged report from flattening the publisher's charts.
/// The defaults accept everything the app sends.
/// </summary>
public sealed class ReportBounds
{
    /// <summary>Checks:MaxVisits: visits of one page in one report (the app reports at every start).</summary>
    public int MaxVisits { get; init; } = 500;
    /// <summary>Checks:MaxHours: viewing time of one page in one report.</summary>
    public int MaxHours { get; init; } = 500;
    /// <summary>Checks:AppNames: the app names the book's copies report.</summary>
    public IReadOnlyList<string> AppNames { get; init; } = ["Terralume AR"];
    /// <summary>Checks:Systems: the platform names the app reports.</summary>
    public IReadOnlyList<string> Systems { get; init; } = ["Android", "iOS", "Linux", "macOS", "Windows"];
    /// <summary>Checks:Library: the book's page library (its pages' names); by default the copy beside the program.</summary>
    public string LibraryPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "library.json");
    /// <summary>Checks:EarliestDate (yyyy-MM-dd): reports dated before it are refused.</summary>
    public DateTime EarliestDate { get; init; } = new(2010, 1, 1);

    /// <summary>The app only reports a page whose time exceeds 3 seconds, so its timer text never says less.</summary>
    public const int MinSeconds = 3;

    /// <summary>The device dates a report in its own local time, which runs up to 14 hours ahead of UTC.</summary>
    public static readonly TimeSpan AheadOfUtc = TimeSpan.FromHours(14) + TimeSpan.FromMinutes(10);

    public static ReportBounds From(IConfiguration config)
    {
        var defaults = new ReportBounds();
        var earliest = config["Checks:EarliestDate"]?.Trim();
        return new ReportBounds
        {
            MaxVisits = AnalyticsOptions.Positive(config, "Checks:MaxVisits", defaults.MaxVisits),
            MaxHours = AnalyticsOptions.Positive(config, "Checks:MaxHours", defaults.MaxHours),
            AppNames = AnalyticsOptions.List(config, "Checks:AppNames", [.. defaults.AppNames]),
            Systems = AnalyticsOptions.List(config, "Checks:Systems", [.. defaults.Systems]),
            LibraryPath = config["Checks:Library"]?.Trim() is { Length: > 0 } lib ? lib : defaults.LibraryPath,
            EarliestDate = string.IsNullOrEmpty(earliest) ? defaults.EarliestDate
                : DateTime.TryParseExact(earliest, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d
                : throw new InvalidOperationException("Checks:EarliestDate is not yyyy-MM-dd"),
        };
    }
}
