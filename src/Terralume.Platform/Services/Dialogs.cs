using Microsoft.Extensions.Logging;
namespace Terralume.Platform.Services;

/// <summary>A passing message; <see cref="Number"/> tells a repeat of the same text apart.</summary>
public sealed record Notice(string Text, int Number);

/// <summary>
/// An alert waiting for its button. A question also has <see cref="Cancel"/>, a second button, and hears which was
/// pressed through <see cref="Answered"/> (true for <see cref="Button"/>, the default one).
/// </summary>
public sealed record Alert(string Title, string Message, string Button, string? Cancel = null, Action<bool>? Answered = null);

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

    /// <summary>False while the progress dialog is only a busy mark that lets the screen under it be used.</summary>
    public bool ProgressBlocks { get; private set; } = true;

    /// <summary>True while a dialog blocks input to the scene.</summary>
    public bool BlocksInput => (ProgressVisible && ProgressBlocks) || CurrentAlert is not null;

    public void SetTheme(int theme) => Theme = theme;

    public void ShowAlert(string title, string message, string button)
    {
        _alerts.Enqueue(new Alert(title, message, button));
        _log.Info($"alert shown: {title}");
    }

    /// <summary>A question with two buttons; <paramref name="answered"/> hears true for <paramref name="yes"/>.</summary>
    public void ShowQuestion(string title, string message, string yes, string no, Action<bool> answered)
    {
        _alerts.Enqueue(new Alert(title, message, yes, no, answered));
        _log.Info($"question shown: {title}");
    }

    /// <summary>The alert's default button: a plain alert's only button closes it, a question's answers yes.</summary>
    public bool DismissAlert() => Close(true);

    /// <summary>The back key on an alert: a question answers no, a plain alert closes as its one button would.</summary>
    public bool CancelAlert() => Close(false);

    bool Close(bool yes)
    {
        if (!_alerts.TryDequeue(out var alert)) return false;
        alert.Answered?.Invoke(yes);
        return true;
    }

    /// <param name="blocksInput">False shows the spinner as a busy mark only: the buttons under it still act (the
    /// settings bar's work, which its own buttons may cancel).</param>
    public void ShowProgress(string title, string message, bool blocksInput = true)
    {
        ProgressVisible = true;
        ProgressBlocks = blocksInput;
        ProgressTitle = title;
        ProgressMessage = message;
    }

    public void HideProgress() => ProgressVisible = false;

    /// <summary>A short message that needs no answer ("Saved to ..."); the window shows it for a few seconds.</summary>
    public Notice? CurrentNotice { get; private set; }

    public void ShowNotice(string text)
    {
        CurrentNotice = new Notice(text, (CurrentNotice?.Number ?? 0) + 1);
        _log.Info($"notice shown: {text}");
    }
}
