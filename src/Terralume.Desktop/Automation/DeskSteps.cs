using Terralume.Platform.Ar.Desk;

namespace Terralume.Desktop.Automation;

/// <summary>Script steps that move the virtual desk's camera and its lamp.</summary>
static class DeskSteps
{
    public static void Register()
    {
        ScriptRunner.Kinds["look_at_page"] = a => new LookAtPageStep(a.String("look_at_page"),
            (float)a.Number("distance", 0.42), (float)a.Number("tilt", 20), a.Seconds("seconds", 6));
        ScriptRunner.Kinds["look_away"] = a => new LookAwayStep(a.Seconds("seconds", 6));
        ScriptRunner.Kinds["lamp"] = a =>
        {
            var l = new StepArgs(a.Get("lamp"), "lamp");
            bool? on = l.Has("on") ? l.Bool("on") : null;
            float? kelvin = l.Has("kelvin") ? (float)l.Number("kelvin") : null;
            return new LampStep(on, kelvin);
        };
    }
}

/// <summary>Glides to a page and ends when the camera has settled there.</summary>
sealed class LookAtPageStep(string page, float distance, float tilt, double timeout) : TimedStep(timeout)
{
    VirtualDeskSource? _desk;
    int _frames;

    public override void Begin(ScriptContext ctx)
    {
        base.Begin(ctx);
        _desk = ctx.Host.Desk ?? throw new ScriptFailure($"{Describe}: the camera is not the virtual desk");
        if (!_desk.GlideToPage(page, distance, tilt)) throw new ScriptFailure($"{Describe}: no page named '{page}' on the desk");
    }

    protected override bool Poll(ScriptContext ctx) => ++_frames > 1 && !_desk!.Camera.Moving;
}

sealed class LookAwayStep(double timeout) : TimedStep(timeout)
{
    VirtualDeskSource? _desk;
    int _frames;

    public override void Begin(ScriptContext ctx)
    {
        base.Begin(ctx);
        _desk = ctx.Host.Desk ?? throw new ScriptFailure($"{Describe}: the camera is not the virtual desk");
        _desk.LookAway();
    }

    protected override bool Poll(ScriptContext ctx) => ++_frames > 1 && !_desk!.Camera.Moving;
}

sealed class LampStep(bool? on, float? kelvin) : ScriptStep
{
    public override bool Tick(ScriptContext ctx)
    {
        var desk = ctx.Host.Desk ?? throw new ScriptFailure($"{Describe}: the camera is not the virtual desk");
        if (on is { } o) desk.Lamp.On = o;
        if (kelvin is { } k) desk.Lamp.Kelvin = Math.Clamp(k, 1000f, 12000f);
        return true;
    }
}
