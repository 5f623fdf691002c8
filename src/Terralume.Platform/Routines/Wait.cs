namespace Terralume.Platform.Routines;

/// <summary>Something a routine can wait for: a web request, a file load, a scene load.</summary>
public interface IPending
{
    bool IsDone { get; }
}

/// <summary>
/// What a step routine yields to end a step. Yielding null is the same as <see cref="NextFrame"/>.
/// </summary>
public abstract record Wait
{
    /// <summary>Resume once this many seconds of scaled game time have passed (at the earliest the next frame).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume in the next frame, after its steps.</summary>
    public static Wait NextFrame { get; } = new FramesWait(1);

    /// <summary>Resume after this many frames.</summary>
    public static Wait Frames(int count) => new FramesWait(Math.Max(1, count));

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume in the first frame in which <paramref name="pending"/> is done.</summary>
    public static Wait Until(IPending pending) => new PendingWait(pending);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resume once another routine has ended.</summary>
    public static Wait For(Routine routine) => new RoutineWait(routine);
}

public sealed record SecondsWait(float Duration) : Wait;
public sealed record FramesWait(int Count) : Wait;
public sealed record EndOfFrameWait : Wait;
public sealed record PendingWait(IPending Pending) : Wait;
public sealed record ConditionWait(Func<bool> Condition) : Wait;
public sealed record RoutineWait(Routine Routine) : Wait;
