/*
 * Adds the script steps that work on the virtual desk, and fails the script when the host has no
 * such desk. ScriptRunner's static constructor calls Register, which puts the factories into its
 * Kinds table. The two look steps start a camera move in Begin and poll until it stops, while the
 * lamp and hand steps apply their settings in a single tick.
 */
using Terralume.Platform.Ar.Desk;

namespace Terralume.Desktop.Automation;

/// <summary>Script steps that move the virtual desk's camera, its lamp and its hand.</summary>
static class DeskSteps
{
    public static void Register()
    {
        // Here "seconds" is the time-out for the camera to settle, not the length of the glide.
        ScriptRunner.Kinds["look_at_page"] = a => new LookAtPageStep(a.String("look_at_page"),
            (float)a.Number("distance", VirtualDeskSource.PageDistance), (float)a.Number("tilt", VirtualDeskSource.PageTilt), a.Seconds("seconds", 6));
        ScriptRunner.Kinds["look_away"] = a => new LookAwayStep(a.Seconds("seconds", 6));
        ScriptRunner.Kinds["lamp"] = a =>
        {
            var l = new StepArgs(a.Get("lamp"), "lamp");
            // An absent key stays null and leaves that setting alone: {"kelvin": 3000} does not
            // switch the lamp on or off.
            bool? on = l.Has("on") ? l.Bool("on") : null;
            float? kelvin = l.Has("kelvin") ? (float)l.Number("kelvin") : null;
            return new LampStep(on, kelvin);
        };
        ScriptRunner.Kinds["hand"] = a =>
        {
            var h = new StepArgs(a.Get("hand"), "hand");
            // The hand is shown unless "on" is given as false, and without "at" it points to (0,
            // 0), the middle of the page.
            bool on = !h.Has("on") || h.Bool("on");
            string? page = h.Has("page") ? h.String("page") : null;
            var (u, v) = h.Has("at") ? h.Pair(h.Get("at"), "at") : (0f, 0f);
            return new HandStep(on, page, new System.Numerics.Vector2(u, v));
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
        // Sets the deadline; without it the deadline would stay 0 and the step would time out on
        // its first unfinished poll.
        base.Begin(ctx);
        _desk = ctx.Host.Desk ?? throw new ScriptFailure($"{Describe}: the camera is not the virtual desk");
        if (!_desk.GlideToPage(page, distance, tilt)) throw new ScriptFailure($"{Describe}: no page named '{page}' on the desk");
    }

    /// <summary>
    /// The first poll cannot succeed, so at least one more tick passes before a camera at rest
    /// counts as settled.
    /// </summary>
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
        // Out-of-range values are clamped rather than refused, so 500 becomes 1000.
        if (kelvin is { } k) desk.Lamp.Kelvin = Math.Clamp(k, 1000f, 12000f);
        return true;
    }
}

/// <summary>Shows or hides the desk's hand; shown, its fingertips go to a point of a page (u, v from -0.5 to 0.5, v up the page), reaching in from the camera's side.</summary>
sealed class HandStep(bool on, string? page, System.Numerics.Vector2 at) : ScriptStep
{
    public override bool Tick(ScriptContext ctx)
    {
        var desk = ctx.Host.Desk ?? throw new ScriptFailure($"{Describe}: the camera is not the virtual desk");
        desk.Hand.On = on;
        // Hiding the hand, or showing it without a page, leaves its position as it was.
        if (!on || page is null) return true;
        var sheet = desk.Layout.Find(page) ?? throw new ScriptFailure($"{Describe}: no page named '{page}' on the desk");
        desk.PlaceHand(sheet.Point(at.X, at.Y));
        return true;
    }
}
