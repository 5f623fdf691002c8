namespace Terralume.Analytics.Server;

/// <summary>Writes <see cref="ReportCounts"/> to the log once a minute (by the runtime's clock), and once more on stopping.</summary>
sealed class CountsLogger(ReportCounts counts, TimeProvider clock, ILogger<CountsLogger> log) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false)) Write();
        }
        catch (OperationCanceledException)
        {
        }
        Write();
    }

    void Write()
    {
        if (counts.TakeLine() is { } line) log.LogInformation("{Counts}", line);
    }
}
