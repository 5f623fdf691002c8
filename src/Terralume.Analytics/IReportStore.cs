namespace Terralume.Analytics.Server;

/// <summary>Visits and viewing time summed over a group of reports (a page, a country, a day).</summary>
public sealed record UsageTotal(string Name, long Visits, long Seconds);

/// <summary>A stored report as the dashboard and the export show it (the address still unmasked: callers mask it).</summary>
public sealed record StoredReport(DateTime ReceivedUtc, UsageReport Report);

public sealed record UsageSummary(
    long Reports, long Visits, long Seconds,
    IReadOnlyList<UsageTotal> ByPage, IReadOnlyList<UsageTotal> ByCountry, IReadOnlyList<UsageTotal> ByDay,
    IReadOnlyList<StoredReport> Latest);

/// <summary>
/// Where reports are kept. One machine uses <see cref="SqliteReportStore"/>; a server database can take its place
/// behind the same four calls.
/// </summary>
public interface IReportStore : IAsyncDisposable
{
    /// <summary>Stores a report durably; false when the very same report (same signature) was stored before.</summary>
    Task<bool> AddAsync(UsageReport report, CancellationToken cancel = default);
    /// <summary>The dashboard's figures; <paramref name="latest"/> reports, newest first.</summary>
    Task<UsageSummary> SummaryAsync(int latest, CancellationToken cancel = default);
    /// <summary>Every report in the order received, for the export.</summary>
    IAsyncEnumerable<StoredReport> AllAsync(CancellationToken cancel = default);
}
