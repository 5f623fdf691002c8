namespace Terralume.Analytics.Server;

/// <summary>Visits and viewing time summed over a group of reports (a page, a country, a day).</summary>
public sealed record UsageTotal(string Name, long Visits, long Seconds);

/// <summary>Refused reports counted under one reason.</summary>
public sealed record RefusalTotal(string Reason, long Count);

/// <summary>A stored report as the dashboard and the export show it (the address as stored: callers mask it further).</summary>
public sealed record StoredReport(DateTime ReceivedUtc, UsageReport Report);

public sealed record UsageSummary(
    long Reports, long Visits, long Seconds,
    IReadOnlyList<UsageTotal> ByPage, IReadOnlyList<UsageTotal> ByCountry, IReadOnlyList<UsageTotal> ByDay,
    IReadOnlyList<RefusalTotal> Refused, IReadOnlyList<StoredReport> Latest);
