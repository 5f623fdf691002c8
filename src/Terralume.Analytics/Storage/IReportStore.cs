using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Terralume.Analytics.Server;

/// <summary>
/// Where reports, the counts of refused ones, the account's sign-in back-off and the dashboard's data-protection keys
/// are kept: everything several instances must agree on lives here, not in a process. SQLite on one machine
/// (<see cref="SqliteReportStore"/>) or a PostgreSQL server shared by any number of instances (<see cref="PostgresReportStore"/>).
/// </summary>
public interface IReportStore : IAsyncDisposable
{
    /// <summary>Stores a report durably, once: a repeat (same report id, or the same signed texts) is not stored again,
    /// and a report whose hash is a stored report's over other texts is not stored at all. The database's unique
    /// constraints decide, so instances racing with the same report store it once.</summary>
    Task<AddOutcome> AddAsync(UsageReport report, DateTime receivedUtc, CancellationToken cancel = default);
    /// <summary>Folds the roll-up rows of the days before <paramref name="beforeDay"/> (yyyy-MM-dd) that concurrent
    /// writers spread out; returns how many rows it folded.</summary>
    Task<int> CompactAsync(string beforeDay, CancellationToken cancel = default);
    /// <summary>Counts one refused report under its reason, on the UTC day it arrived.</summary>
    Task CountRefusalAsync(string reason, DateTime receivedUtc, CancellationToken cancel = default);
    /// <summary>The dashboard's figures over the report days in <paramref name="range"/>, from the daily roll-ups;
    /// <paramref name="latest"/> reports of the range, newest first.</summary>
    Task<UsageSummary> SummaryAsync(DayRange range, int latest, CancellationToken cancel = default);
    /// <summary>The reports of the range in the order received, for the export.</summary>
    IAsyncEnumerable<StoredReport> ReportsAsync(DayRange range, CancellationToken cancel = default);
    /// <summary>Takes the account's next sign-in try, or tells how long until there is one (see <see cref="LoginSlot"/>).</summary>
    Task<LoginSlot> TakeLoginSlotAsync(string account, DateTime nowUtc, int freeFailures, int maxDelaySeconds, CancellationToken cancel = default);
    /// <summary>A correct sign-in: the account's failures are forgotten.</summary>
    Task ResetLoginAsync(string account, CancellationToken cancel = default);
    /// <summary>The dashboard's data-protection keys, shared by every instance on this store.</summary>
    IXmlRepository Keys { get; }
    /// <summary>The schema version the store is at.</summary>
    int SchemaVersion { get; }
}
