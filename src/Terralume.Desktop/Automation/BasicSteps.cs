/*
 * Implements the basic steps of an automation script: waits, pointer and key input, dialogs, scene
 * changes and file output. ScriptRunner calls Begin once on a step, then Tick once per frame until
 * it returns true. Returning false lets a frame run, so the pointer steps are small state machines
 * that change the input one stage per tick. TimedStep puts a deadline around Poll, ObjectStep adds
 * a lookup by name, and the click and drag steps drive a FindWidget of their own. Progress such as
 * _phase is not reset, so an instance serves one run.
 */
using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Automation;

sealed class WaitStep(double seconds) : ScriptStep
{
    double _until;
    public override void Begin(ScriptContext ctx) => _until = ctx.Host.Now + seconds;
    public override bool Tick(ScriptContext ctx) => ctx.Host.Now >= _until;
}

/// <summary>Base for steps that give up after a time-out.</summary>
abstract class TimedStep(double timeout) : ScriptStep
{
    double _deadline;
    public override void Begin(ScriptContext ctx) => _deadline = ctx.Host.Now + timeout;

    /// <summary>
    /// Poll comes before the deadline check, so a condition that first holds on the late tick still
    /// passes, and a timeout of 0 still gets one try. Sealed so that subclasses supply only Poll
    /// and Why.
    /// </summary>
    public sealed override bool Tick(ScriptContext ctx)
    {
        if (Poll(ctx)) return true;
        if (ctx.Host.Now >= _deadline) throw new ScriptFailure($"{Describe}: timed out after {timeout:0.##} s{Why(ctx)}");
        return false;
    }

    protected abstract bool Poll(ScriptContext ctx);
    protected virtual string Why(ScriptContext ctx) => "";
}

sealed class UntilSceneStep(string scene, double timeout) : TimedStep(timeout)
{
    protected override bool Poll(ScriptContext ctx) => ctx.Host.Runtime.ActiveSceneName == scene && !ctx.Host.Runtime.IsLoadingScene;
    protected override string Why(ScriptContext ctx) => $" (the scene is '{ctx.Host.Runtime.ActiveSceneName}')";
}

sealed class UntilLogStep(string text, double timeout) : TimedStep(timeout)
{
    /// <summary>
    /// Scans from the shared cursor, so a line logged before this step began still counts if no
    /// earlier match has passed it.
    /// </summary>
    protected override bool Poll(ScriptContext ctx)
    {
        for (int i = ctx.LogCursor; i < ctx.Host.LogCount; i++)
            if (ctx.Host.LogLine(i).Contains(text, StringComparison.Ordinal))
            {
                // Moves past the match so that the next until_log needs a later line: with the
                // cursor at 4 and a match at 6, the next search starts at 7.
                ctx.LogCursor = i + 1;
                return true;
            }
        return false;
    }
}

/// <summary>Finds an active object by name, allowing a short grace for it to appear.</summary>
abstract class ObjectStep(string name, double grace) : TimedStep(grace)
{
    protected SceneObject? Found;
    protected string Name => name;

    protected override bool Poll(ScriptContext ctx)
    {
        // The first object found is kept, and only Ready is asked again on later frames.
        Found ??= ctx.Host.Runtime.FindByName(name);
        return Found is not null && Ready(ctx, Found);
    }

    protected virtual bool Ready(ScriptContext ctx, SceneObject obj) => true;
    protected override string Why(ScriptContext ctx) => Found is null ? $": no active object named '{name}'" : $": '{name}' is not a shown widget";
}

/// <summary>Press and release on a widget's centre, through the same hit testing as a real pointer.</summary>
sealed class ClickStep(string name) : ScriptStep
{
    /// <summary>
    /// The finder is not made by ScriptRunner.Parse, so it gets its Describe here; its own 5 s
    /// deadline is what makes a click time out.
    /// </summary>
    readonly FindWidget _find = new(name) { Describe = $"click {name}" };
    int _phase;

    public override void Begin(ScriptContext ctx) => _find.Begin(ctx);

    public override bool Tick(ScriptContext ctx)
    {
        var input = ctx.Host.Input;
        switch (_phase)
        {
            case 0:
                // Pressing waits for the finder, which must have set Centre before it is read.
                if (!_find.Tick(ctx)) return false;
                input.ScriptPointer = _find.Centre;
                input.ScriptPointerDown = true;
                _phase = 1;
                return false;
            case 1:
                // The pointer stays on the widget while the button goes up, so press and release
                // hit the same point; it is withdrawn only a frame later.
                input.ScriptPointerDown = false;
                _phase = 2;
                return false;
            default:
                input.ScriptPointer = null;
                return true;
        }
    }
}

sealed class FindWidget(string name) : ObjectStep(name, 5)
{
    public Vector2 Centre;

    protected override bool Ready(ScriptContext ctx, SceneObject obj)
    {
        // A null centre means the widget is not shown yet, so polling goes on until the grace runs
        // out.
        if (ctx.Host.WidgetCentre(obj) is not { } c) return false;
        Centre = c;
        return true;
    }
}

sealed class KeyStep(Key key, double hold) : ScriptStep
{
    double _until;
    bool _released;

    public override void Begin(ScriptContext ctx)
    {
        ctx.Host.Input.ScriptPress(key);
        _until = ctx.Host.Now + hold;
    }

    public override bool Tick(ScriptContext ctx)
    {
        if (_released) return true;
        if (ctx.Host.Now < _until) return false;
        ctx.Host.Input.ScriptRelease(key);
        _released = true;
        return false;   // one frame with the key up, so the release is seen
    }
}

/// <summary>Pointer down at a point or widget, moved by an offset over some seconds, then released.</summary>
sealed class DragStep(string? objectName, Vector2 from, Vector2 by, double seconds) : ScriptStep
{
    FindWidget? _find;
    Vector2 _start;
    double _began = double.NaN;
    int _phase;

    public override void Begin(ScriptContext ctx)
    {
        // Without an object name there is nothing to look for, and the drag starts at the given
        // point.
        if (objectName is null) return;
        _find = new FindWidget(objectName) { Describe = Describe };
        _find.Begin(ctx);
    }

    public override bool Tick(ScriptContext ctx)
    {
        var input = ctx.Host.Input;
        switch (_phase)
        {
            case 0:
                if (_find is not null && !_find.Tick(ctx)) return false;
                _start = _find?.Centre ?? from;
                input.ScriptPointer = _start;
                input.ScriptPointerDown = true;
                // Timed from the press, so the time spent finding the widget does not shorten the
                // drag.
                _began = ctx.Host.Now;
                _phase = 1;
                return false;
            case 1:
                // Fraction of the way, capped at 1 so the last move lands exactly on start plus
                // offset. An offset of (100, 0) over 0.3 s stands at (50, 0) after 0.15 s; zero or
                // negative seconds jump straight to the end.
                double t = seconds <= 0 ? 1 : Math.Min(1, (ctx.Host.Now - _began) / seconds);
                input.ScriptPointer = _start + by * (float)t;
                // The release waits for the next tick, so a frame runs with the pointer down at
                // the end point.
                if (t >= 1) _phase = 2;
                return false;
            case 2:
                input.ScriptPointerDown = false;
                _phase = 3;
                return false;
            default:
                input.ScriptPointer = null;
                return true;
        }
    }
}

sealed class PermissionStep(bool allow) : TimedStep(10)
{
    protected override bool Poll(ScriptContext ctx)
    {
        if (!ctx.Host.HasPermissionPrompt) return false;
        ctx.Host.AnswerPermission(allow);
        return true;
    }

    protected override string Why(ScriptContext ctx) => ": no permission prompt is open";
}

sealed class DialogStep() : TimedStep(10)
{
    /// <summary>
    /// The step ends with the first successful dismissal, so a second alert needs a step of its
    /// own.
    /// </summary>
    protected override bool Poll(ScriptContext ctx) => ctx.Host.Runtime.Dialogs.DismissAlert();
    protected override string Why(ScriptContext ctx) => ": no alert is open";
}

sealed class LoadSceneStep(string scene) : ScriptStep
{
    public override bool Tick(ScriptContext ctx)
    {
        bool ok = false;
        // The result leaves the callback through the captured local. A null result fails the
        // script at once; the step does not wait for the scene to become active, which is the job
        // of until_scene.
        ctx.Host.Runtime.Enter(() => ok = ctx.Host.Runtime.LoadScene(scene) is not null);
        return ok ? true : throw new ScriptFailure($"{Describe}: no scene named '{scene}' in the build");
    }
}

sealed class SendStep(string objectName, string message) : ObjectStep(objectName, 5)
{
    /// <summary>
    /// Sends the message as a side effect of being ready; returning true ends the step, so it goes
    /// out once.
    /// </summary>
    protected override bool Ready(ScriptContext ctx, SceneObject obj)
    {
        ctx.Host.Runtime.Enter(() => obj.SendMessage(message));
        return true;
    }
}

sealed class ScreenshotStep(string file) : ScriptStep
{
    bool _requested;

    public override bool Tick(ScriptContext ctx)
    {
        // Without a window the step logs and succeeds, so the same script can also run headless.
        if (!ctx.Host.CanScreenshot)
        {
            ctx.Log.Info($"screenshot {file} skipped: no window");
            return true;
        }
        if (!_requested)
        {
            ctx.Host.RequestScreenshot(ctx.Host.OutputPath(file));
            _requested = true;
            // The capture needs a rendered frame, so the pending flag is first read on the next
            // tick.
            return false;
        }
        return !ctx.Host.ScreenshotPending;
    }
}

sealed class DumpStep(string file) : ScriptStep
{
    public override bool Tick(ScriptContext ctx)
    {
        var path = ctx.Host.OutputPath(file);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, SceneDump.ToJson(ctx.Host.Runtime));
        return true;
    }
}

sealed class QuitStep : ScriptStep
{
    public override bool Tick(ScriptContext ctx)
    {
        ctx.Host.Runtime.Services.Device.Quit();
        return true;
    }
}

/// <summary>Switches an object on or off, as a component would; it finds inactive objects too.</summary>
sealed class SetActiveStep(string objectName, bool active) : ScriptStep
{
    public override bool Tick(ScriptContext ctx)
    {
        // Searches all objects, since the target may be inactive. The first exact name match wins,
        // and a missing one fails at once without a grace period.
        var obj = ctx.Host.Runtime.AllObjects().FirstOrDefault(o => o.Name == objectName)
                  ?? throw new ScriptFailure($"{Describe}: no object named '{objectName}'");
        ctx.Host.Runtime.Enter(() => obj.SetActive(active));
        return true;
    }
}
