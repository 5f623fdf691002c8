using Microsoft.Extensions.Logging;
namespace Terralume.Platform.Services;

/// <summary>An alert waiting for its one button.</summary>
public sealed record Alert(string Title, string Message, string Button);

/// <summary>
/// The native dialogs: a theme, alerts with one button, and the one progress dialog.
/// This class is the dialogs' state; the window draws it as modal overlays and routes the button press back.
/// The progress dialog belongs to no scene, so it survives scene loads until someone hides it.
/// </summary>
public sealed class Dialogs
{
    readonly Queue<Alert> _alerts = new();
    readonly ILogger _log;

    public Dialogs(ILogger log) => _log = log;

    public int Theme { get; private set; }
    public bool ProgressVisible { get; private set; }
    public string ProgressTitle { get; private set; } = "";
    public string ProgressMessage { get; private set; } = "";

    /// <summary>The alert on screen, if any; others queue behind it.</summary>
    public Alert? CurrentAlert => _alerts.Count > 0 ? _alerts.Peek() : null;

    /// <summary>True while a dialog blocks input to the scene.</summary>
    public bool BlocksInput => ProgressVisible || CurrentAlert is not null;

    public void SetTheme(int theme) => Theme = theme;

    public void ShowAlert(string title, string message, string button)
    {
        _alerts.Enqueue(new Alert(title, message, button));
        _log.Info($"alert shown: {title}");
    }

    /// <summary>The alert's button: it only closes the alert.</summary>
    public bool DismissAlert()
    {
        if (_alerts.Count == 0) return false;
        _alerts.Dequeue();
        return true;
    }

    public void ShowProgress(string title, string message)
    {
        ProgressVisible = true;
        ProgressTitle = title;
        ProgressMessage = message;
    }

    public void HideProgress() => ProgressVisible = false;
}
