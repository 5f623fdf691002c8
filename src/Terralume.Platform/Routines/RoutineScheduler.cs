using Terralume.Platform.Scenes;

namespace Terralume.Platform.Routines;

/// <summary>
/// Resumes step routines at their waits. Routines run in the order they were started; a routine started
/// while others resume has its first step at once and waits from the next pass on.
/// </summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> _routines = new();
    readonly Runtime _runtime;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait?> steps, string? name)
    {
        var routine = new Routine(owner, steps, name ?? "routine");
        if (owner.Destroyed) { routine.IsDone = true; return routine; }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>The pass after the frame's steps: everything but end-of-frame waits.</summary>
    internal void ResumeAfterSteps() => Resume(endOfFrame: false);

    /// <summary>The pass after rendering: end-of-frame waits only.</summary>
    internal void ResumeAtEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        int count = _routines.Count;   // routines started during this pass wait for the next one
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) { anyDone = true; continue; }
            if (r.Owner.Destroyed) { r.IsDone = anyDone = true; continue; }
            if (!r.Owner.Object.ActiveInHierarchy) continue;   // paused while its object is inactive
            if (Ready(r, endOfFrame)) Advance(r);
            anyDone |= r.IsDone;
        }
        if (anyDone) _routines.RemoveAll(r => r.IsDone);
    }

    bool Ready(Routine r, bool endOfFrame) => r.Current switch
    {
        EndOfFrameWait => endOfFrame,
        _ when endOfFrame => false,
        SecondsWait => _runtime.Time.SinceStart + 1e-6 >= r.ResumeAt && _runtime.Time.Frame >= r.ResumeFrame,
        FramesWait => _runtime.Time.Frame >= r.ResumeFrame,
        PendingWait p => p.Pending.IsDone,
        ConditionWait c => _runtime.GuardCheck(r.Owner, "wait of " + r.Name, c.Condition),
        RoutineWait w => w.Routine.IsDone,
        _ => _runtime.Time.Frame >= r.ResumeFrame,
    };

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception ex)
        {
            _runtime.Report(r.Owner, "routine " + r.Name, ex);
            more = false;
        }
        if (!more || r.IsDone)
        {
            r.IsDone = true;
            return;
        }
        var wait = r.Steps.Current;
        r.Current = wait;
        long nextFrame = _runtime.Time.Frame + 1;
        switch (wait)
        {
            case SecondsWait s:
                r.ResumeAt = _runtime.Time.SinceStart + s.Duration;
                r.ResumeFrame = nextFrame;
                break;
            case FramesWait f:
                r.ResumeFrame = _runtime.Time.Frame + f.Count;
                break;
            default:
                r.ResumeFrame = nextFrame;
                break;
        }
    }
}
