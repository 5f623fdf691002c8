using Terralume.Desktop.Services;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// One modal box on screen at a time, in the order they were opened: an alert already up keeps a permission prompt
/// waiting behind it (the app stays paused meanwhile, so the gate's wait does not run out unseen), and a prompt once
/// shown stays on top of any alert opened after it until it is answered.
/// </summary>
public sealed class ModalOrder
{
    PermissionPrompt? _shown;

    /// <summary>The prompt to show now, or null while none is pending or an earlier alert is still open.</summary>
    public PermissionPrompt? VisiblePrompt(Dialogs dialogs, PermissionPrompt? pending)
    {
        if (pending is null) return _shown = null;
        if (ReferenceEquals(_shown, pending)) return pending;
        if (dialogs.CurrentAlert is not null) return null;
        return _shown = pending;
    }
}
