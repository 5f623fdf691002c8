using Terralume.Desktop.Hosting;
using Terralume.Frame;

namespace Terralume.Desktop.Commands;

/// <summary>
/// Walks a headless app through one visit with the widgets a family presses: Play on the menu, the camera onto a
/// page, the bar's snapshot, the viewer's close, the bar's home. Alerts are closed as a user would close them.
/// </summary>
sealed class VisitDriver(AppHost host)
{
    public readonly record struct Outcome(bool Snapshot, string? Stuck);

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most that many simulated seconds.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / AppHost.HeadlessStep);
        for (int i = 0; i < frames; i++)
        {
            Frame();
            if (done()) return true;
        }
        return false;
    }

    public void Frames(double seconds) => Until(() => false, seconds);

    void Frame()
    {
        host.Frame(AppHost.HeadlessStep, null);
        host.Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
        while (host.Runtime.Dialogs.DismissAlert()) { }
    }

    bool In(string scene) => host.Runtime.ActiveSceneName == scene && !host.Runtime.IsLoadingScene;

    /// <summary>Clicks until the click has its effect: a press during a fade or behind the progress dialog is lost, as on screen.</summary>
    bool Press(string widget, Func<bool> effect, double seconds)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            bool clicked = false;
            host.Runtime.Enter(() => clicked = host.Ui.SimulateClick(widget));
            if (Until(effect, clicked ? seconds : 0.5)) return true;
        }
        return false;
    }

    public Outcome Visit(string page)
    {
        if (!In(SceneNames.MainMenu) && !Until(() => In(SceneNames.MainMenu), 10)) return Recover("not at the main menu");
        if (!Press("PlayButton", () => In(SceneNames.ARLoader), 10)) return Recover("Play did not open ARLoader");
        host.Desk?.GlideToPage(page);
        if (!Until(() => In(page), 20)) return Recover($"the page never opened (in '{host.Runtime.ActiveSceneName}')");
        Frames(1.0);

        int logMark = host.LogCount;
        bool snapshot = Press("SnapshotButton", () => LoggedSince(logMark, "texture added"), 10);
        Frames(1.0);
        if (host.Runtime.FindByName("ViewerCloseButton") is not null) Press("ViewerCloseButton", () => host.Runtime.FindByName("ViewerCloseButton") is null || !host.Runtime.Dialogs.BlocksInput, 3);
        if (!Press("HomeButton", () => In(SceneNames.MainMenu), 10)) return Recover("home did not open the main menu") with { Snapshot = snapshot };
        return new Outcome(snapshot, null);
    }

    bool LoggedSince(int mark, string text)
    {
        for (int i = mark; i < host.LogCount; i++)
            if (host.LogLine(i).Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>A stuck visit is counted, and the next one starts from the main menu again.</summary>
    Outcome Recover(string where)
    {
        host.Runtime.Enter(() => host.Runtime.LoadScene(SceneNames.MainMenu));
        Until(() => In(SceneNames.MainMenu), 5);
        return new Outcome(false, where);
    }
}
