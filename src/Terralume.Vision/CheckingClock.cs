using System.Diagnostics;

namespace Terralume.Vision;

/// <summary>Adds up one frame's checking time by step; a timestamp costs tens of nanoseconds, the steps a millisecond or so.</summary>
sealed class CheckingClock
{
    readonly double[] _ms = new double[Enum.GetValues<CheckingStep>().Length];

    public void Clear() => Array.Clear(_ms);

    public static long Start() => Stopwatch.GetTimestamp();

    public void Stop(CheckingStep step, long since) => _ms[(int)step] += Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    public CheckingTimings Timings => new(_ms[(int)CheckingStep.Shapes], _ms[(int)CheckingStep.Geometry], _ms[(int)CheckingStep.Guided],
        _ms[(int)CheckingStep.Align], _ms[(int)CheckingStep.Bend], _ms[(int)CheckingStep.Picture], _ms[(int)CheckingStep.Rival], _ms[(int)CheckingStep.Pose]);
}
