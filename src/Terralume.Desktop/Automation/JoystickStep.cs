using System.Numerics;
using Terralume.Platform.Ui;

namespace Terralume.Desktop.Automation;

/// <summary>
/// <c>{"joystick": [x, y], "seconds": s}</c>: presses the knob of the scene's joystick (the object "Joystick"), drags it
/// to the deflection (x to the right, y forward, each -1..1, as the joystick reports it), holds it there for s seconds
/// and lets go — through the same pointer events as the mouse.
/// </summary>
sealed class JoystickStep(Vector2 deflection, double seconds) : ScriptStep
{
    public const string Knob = "Joystick";

    FindWidget? _find;
    Vector2 _centre, _target;
    double _holdUntil;
    int _phase;

    public static void Register() =>
        ScriptRunner.Kinds["joystick"] = a =>
        {
            var (x, y) = a.Pair(a.Get("joystick"), "joystick");
            return new JoystickStep(new Vector2(x, y), a.Seconds("seconds", 1));
        };

    public override void Begin(ScriptContext ctx)
    {
        _find = new FindWidget(Knob) { Describe = Describe };
        _find.Begin(ctx);
    }

    public override bool Tick(ScriptContext ctx)
    {
        var input = ctx.Host.Input;
        switch (_phase)
        {
            case 0:
                if (!_find!.Tick(ctx)) return false;
                // The knob's place on screen is read a frame later: a drag let go in the frame this step began has
                // sent the knob home, but its place on screen is only laid out again in the next frame.
                _phase = 6;
                return false;
            case 6:
                var knob = ctx.Host.Runtime.FindByName(Knob)!;
                var stick = knob.GetComponent<IDragRange>() ?? throw new ScriptFailure($"{Describe}: '{Knob}' is not a joystick");
                var widget = knob.GetComponent<Widget>()!;
                // The joystick's radius is in the knob's parent's canvas pixels; canvas y grows downward.
                var parentScale = widget.ScreenScale / new Vector2(knob.Transform.LocalScale.X, knob.Transform.LocalScale.Y);
                _centre = ctx.Host.WidgetCentre(knob) ?? _find!.Centre;
                _target = _centre + new Vector2(deflection.X, -deflection.Y) * stick.DragRadius * parentScale;
                // Over the knob a frame before pressing, as a hand on a mouse is.
                input.ScriptPointer = _centre;
                input.ScriptPointerDown = false;
                _phase = 5;
                return false;
            case 5:
                input.ScriptPointerDown = true;
                _phase = 1;
                return false;
            case 1:
                // Halfway first, so the drag is seen as a move even by a widget that looks at each step.
                input.ScriptPointer = Vector2.Lerp(_centre, _target, 0.5f);
                _phase = 2;
                return false;
            case 2:
                input.ScriptPointer = _target;
                _holdUntil = ctx.Host.Now + seconds;
                _phase = 3;
                return false;
            case 3:
                if (ctx.Host.Now < _holdUntil) return false;
                input.ScriptPointerDown = false;
                _phase = 4;
                return false;
            default:
                input.ScriptPointer = null;
                return true;
        }
    }
}
