using System.Numerics;
using Terralume.Desktop.Hosting;
using Terralume.Platform;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Automation;

/// <summary>What an automation script may do to the running app.</summary>
public interface IScriptHost
{
    Runtime Runtime { get; }
    HostInput Input { get; }
    /// <summary>The host clock's seconds: simulated headless, real (or fixed-step) in a window.</summary>
    double Now { get; }
    int LogCount { get; }
    string LogLine(int index);
    bool HasPermissionPrompt { get; }
    void AnswerPermission(bool allow);
    bool CanScreenshot { get; }
    /// <summary>Captures the next rendered frame into <paramref name="path"/>; done once <see cref="ScreenshotPending"/> is false.</summary>
    void RequestScreenshot(string path);
    bool ScreenshotPending { get; }
    /// <summary>The screen point at the centre of a widget, or null when the object is not a shown widget.</summary>
    Vector2? WidgetCentre(SceneObject obj);
    /// <summary>The virtual desk, when it is the AR session's camera.</summary>
    Terralume.Platform.Ar.Desk.VirtualDeskSource? Desk { get; }
    /// <summary>A relative output file goes under the screenshot folder.</summary>
    string OutputPath(string file);
}
