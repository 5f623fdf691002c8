using System.Data.Common;
using System.Globalization;

namespace Terralume.Analytics.Server;

/// <summary>Every few minutes (by the runtime's clock), folds the spread-out roll-up rows of days before yesterday, so
/// the dashboard's reads grow with days, pages and countries, never with writers. Any instance may do it at any time.</summary>
sealed class RollUpCompactor(IReportStore store, TimeProvider clock, ILogger<RollUpCompactor> log) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(10);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                // Devices date reports in their own time, up to 14 hours ahead: the day before yesterday (UTC) is settled enough.
                var before = clock.GetUtcNow().UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                try
                {
                    int folded = await store.CompactAsync(before, stopping).ConfigureAwait(false);
                    if (folded > 0) log.LogDebug("{Rows} roll-up rows folded", folded);
                }
                catch (Exception e) when (e is DbException or TimeoutException)
                {
                    log.LogWarning("the roll-ups could not be folded: {Problem}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
