using System.Numerics;

namespace Terralume.Platform.Ui;

/// <summary>
/// Pointer handling. A press goes to the top-most hit widget, or to its nearest widget ancestor that handles the pointer;
/// that widget then owns the press: it gets every drag (with the move since the last event) and the release, wherever
/// the pointer is, and a click when the release is over it again. Nothing is delivered while a dialog blocks input;
/// a press under way when one opens ends with a release outside. A press also ends when its widget stops being shown.
/// A tap reported between two frames (<see cref="Services.IInput.PointerTapped"/>) is a press and a release in one.
/// </summary>
public sealed partial class UiSystem
{
    readonly Queue<(Vector2 At, bool Down)> _simulated = new();
    bool _wasDown;
    Vector2 _last;
    Widget? _owner;

    /// <summary>The widget that owns the press under way, if any.</summary>
    public Widget? PressedWidget => _owner;

    /// <summary>
    /// Clicks the centre of the named active object's widget: pointer down in the next early pass, up in the one after,
    /// through hit testing as a real pointer (something on top catches it instead). The device pointer is ignored
    /// meanwhile. False when no such widget is shown.
    /// </summary>
    public bool SimulateClick(string objectName)
    {
        var obj = Runtime.FindByName(objectName);
        if (obj is null || WidgetCentre(obj) is not { } centre) return false;
        _simulated.Enqueue((centre, true));
        _simulated.Enqueue((centre, false));
        return true;
    }

    void PointerPass()
    {
        var input = Runtime.Services.Input;
        bool simulated = _simulated.Count > 0;
        var (at, down) = simulated ? _simulated.Dequeue() : (input.Pointer, input.PointerDown);
        if (!simulated && input.PointerTapped && !down && !_wasDown)
        {
            // A press and release within one frame: both, in order, so it clicks like a slower one.
            Feed(at, true);
            _wasDown = true;
            _last = at;
        }
        Feed(at, down);
        _wasDown = down;
        _last = at;
    }

    void Feed(Vector2 at, bool down)
    {
        if (_owner is { } owner && (Runtime.Dialogs.BlocksInput || !IsShown(owner)))
        {
            _owner = null;
            if (owner.IsActiveAndEnabled) Deliver(owner, "release", w => w.DeliverReleased(Event(w, at, inside: false)));
        }
        if (Runtime.Dialogs.BlocksInput) return;

        if (down && !_wasDown)
        {
            if (HitTest(at) is not { } hit) return;
            _owner = Receiver(hit);
            Deliver(_owner, "press", w => w.DeliverPressed(Event(w, at, inside: true, moved: false)));
        }
        else if (down && _owner is { } dragged && at != _last)
        {
            bool inside = IsOver(dragged, at);
            Deliver(dragged, "drag", w => w.DeliverDragged(Event(w, at, inside)));
        }
        else if (!down && _wasDown && _owner is { } released)
        {
            _owner = null;
            bool inside = IsOver(released, at);
            Deliver(released, "release", w => w.DeliverReleased(Event(w, at, inside)));
            if (inside) Deliver(released, "click", w => w.DeliverClicked(Event(w, at, inside)));
        }
    }

    bool IsOver(Widget owner, Vector2 at) => HitTest(at) is { } hit && Receiver(hit) == owner;

    static Widget Receiver(Widget hit)
    {
        for (Widget? w = hit; w is not null; w = w.ParentWidget)
            if (w.IsActiveAndEnabled && w.TakesPointer) return w;
        return hit;
    }

    UiPointerEvent Event(Widget w, Vector2 at, bool inside, bool moved = true)
    {
        var delta = moved ? at - _last : Vector2.Zero;
        return new UiPointerEvent(w, at, w.ScreenToLocal(at), delta, UiMath.SafeDivide(delta, w.ScreenScale), inside);
    }

    void Deliver(Widget w, string what, Action<Widget> action) => Runtime.Guard(w, "pointer " + what, () => action(w));
}
