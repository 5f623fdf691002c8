namespace Terralume.Analytics.Server;

/// <summary>
/// An account's sign-in try: granted, or refused with the wait until the next. The first tries are free; after them
/// each failed one doubles the wait before the next (1 s, 2 s, 4 s ... up to a cap). A try is counted as failed when it
/// is taken, and forgiven when it succeeds, so instances that check guesses at the same moment cannot add free tries.
/// </summary>
public readonly record struct LoginSlot(bool Granted, TimeSpan Wait)
{
    /// <summary>The wait after <paramref name="failures"/> failed tries.</summary>
    public static TimeSpan Delay(int failures, int freeFailures, int maxDelaySeconds) =>
        failures < freeFailures ? TimeSpan.Zero
            : TimeSpan.FromSeconds(Math.Min(maxDelaySeconds, Math.Pow(2, Math.Min(30, failures - freeFailures))));
}
