using Terralume.Platform.Services;

namespace Terralume.Platform.Ui;

/// <summary>
/// Keyboard use of the widgets: Tab and Shift+Tab move the focus over the buttons and toggles that can be pressed now
/// (shown, enabled, not covered by another widget), in reading order; Enter or Space presses the focused one exactly
/// as a tap on its centre would. The focus ring is shown from the first Tab until the pointer is pressed again.
/// </summary>
public sealed partial class UiSystem
{
    Clickable? _focused;

    /// <summary>The widget with the keyboard focus, if any.</summary>
    public Clickable? Focused => _focused is { } f && Focusable().Contains(f) ? f : null;

    /// <summary>True while the focus ring should be drawn: the keyboard is in use.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The widgets Tab visits, top row first, left to right within a row.</summary>
    public IReadOnlyList<Clickable> Focusable()
    {
        var shown = Shown();
        var result = new List<(Clickable Widget, UiRect Rect)>();
        foreach (var e in shown)
        {
            if (e.Widget is not Clickable { disabled: false, raycastTarget: true } c) continue;
            // Covered (a panel over the menu, say): a tap on its centre would not reach it, so neither does the focus.
            if (HitTest(e.Rect.Center) is not { } top || Receiver(top) != c) continue;
            result.Add((c, e.Rect));
        }
        float row = Math.Max(1f, result.Count == 0 ? 1f : result.Min(r => r.Rect.Height) / 2f);
        return result.OrderBy(r => MathF.Round(r.Rect.Center.Y / row)).ThenBy(r => r.Rect.Center.X).Select(r => r.Widget).ToList();
    }

    void KeyPass()
    {
        var input = Runtime.Services.Input;
        if (Runtime.Dialogs.BlocksInput) return;
        if (input.PointerWentDown) FocusVisible = false;
        if (input.WentDown(Key.Tab)) MoveFocus(input.IsDown(Key.Shift) ? -1 : 1);
        if ((input.WentDown(Key.Enter) || input.WentDown(Key.Space)) && Focused is { } pressed)
        {
            FocusVisible = true;
            Tap(pressed);
        }
        foreach (var c in Focusable())
            if (c.shortcut.Length > 0 && Enum.TryParse<Key>(c.shortcut, ignoreCase: true, out var key) && input.WentDown(key)) Tap(c);
    }

    void Tap(Clickable c)
    {
        if (WidgetCentre(c.Object) is not { } at) return;
        Deliver(c, "press", w => w.DeliverPressed(Event(w, at, inside: true, moved: false)));
        Deliver(c, "release", w => w.DeliverReleased(Event(w, at, inside: true, moved: false)));
        Deliver(c, "click", w => w.DeliverClicked(Event(w, at, inside: true, moved: false)));
    }

    void MoveFocus(int step)
    {
        var order = Focusable();
        FocusVisible = true;
        if (order.Count == 0)
        {
            _focused = null;
            return;
        }
        int at = _focused is null ? -1 : IndexOf(order, _focused);
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        _focused = order[next];
    }

    static int IndexOf(IReadOnlyList<Clickable> list, Clickable c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }
}
