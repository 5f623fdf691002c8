namespace Terralume.Platform.Timing;

/// <summary>
/// Real time as the runtime sees it, in seconds since the clock began.
/// The window uses the machine's clock; headless runs and tests use a <see cref="SimulatedClock"/>.
/// </summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class SimulatedClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += Math.Max(0, seconds);
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class MachineClock : IClock
{
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A stopwatch that reads its time from a clock, so tests see simulated time.</summary>
public sealed class ClockStopwatch(IClock clock)
{
    double _startedAt;
    double _accumulated;

    public bool IsRunning { get; private set; }

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = clock.Seconds;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += clock.Seconds - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        _accumulated = 0;
        IsRunning = false;
    }

    public double ElapsedSeconds => _accumulated + (IsRunning ? clock.Seconds - _startedAt : 0);
    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000.0);
}
