namespace Terralume.Analytics.Server;

/// <summary>A refused report waiting to be counted, under its reason on the UTC day it arrived; answered once the
/// count is committed.</summary>
internal sealed record QueuedRefusal(string Day, string Reason)
{
    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
