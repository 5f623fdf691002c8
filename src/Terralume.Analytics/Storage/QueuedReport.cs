namespace Terralume.Analytics.Server;

/// <summary>A report waiting for its store's writer, and the answer its request waits for: set only after the commit
/// that holds the report, or with the failure that kept it out.</summary>
internal sealed record QueuedReport(UsageReport Report, DateTime ReceivedUtc)
{
    public TaskCompletionSource<AddOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
