using Terralume.Desktop.Services;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// The keyboard on the modal box shown: Tab and Shift+Tab move the focus between its buttons, Enter and Space press
/// the focused one (the default button, Allow or the alert's own, has the focus when the box opens), and the back
/// key (Escape, Backspace) is its cancel: Deny, a question's second button, or a plain alert's only button.
/// </summary>
public sealed class ModalKeys
{
    object? _box;

    /// <summary>The focused button of the box shown: 0 is the default one, 1 the other.</summary>
    public int Focus { get; private set; }

    /// <summary>The keyboard is in use on the boxes (a Tab was pressed); a pointer press hides the ring again.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>Acts on this frame's keys; true when a box is shown and took them.</summary>
    public bool Handle(HostInput input, Dialogs dialogs, PermissionPrompt? prompt, Action<bool> answerPrompt)
    {
        var alert = prompt is null ? dialogs.CurrentAlert : null;
        object? box = (object?)prompt ?? alert;
        if (box is null)
        {
            _box = null;
            return false;
        }
        if (!ReferenceEquals(box, _box)) (_box, Focus) = (box, 0);
        int buttons = prompt is not null || alert!.Cancel is not null ? 2 : 1;

        if (input.ModalWentDown(Key.Tab)) FocusVisible = true;
        if (input.ModalWentDown(Key.Tab)) Focus = (Focus + (input.IsDown(Key.Shift) || input.ModalWentDown(Key.Shift) ? buttons - 1 : 1)) % buttons;
        bool? answer = input.ModalWentDown(Key.Escape) || input.ModalWentDown(Key.Backspace) ? false
            : input.ModalWentDown(Key.Enter) || input.ModalWentDown(Key.Space) ? Focus == 0
            : null;
        if (answer is { } yes)
        {
            if (prompt is not null) answerPrompt(yes);
            else if (yes) dialogs.DismissAlert();
            else dialogs.CancelAlert();
        }
        return true;
    }
}
