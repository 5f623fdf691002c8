/*
 * Paints the modal layers over the finished scene and turns pointer releases into answers. Draw
 * lays out each visible layer from the current window size and remembers its button rectangles;
 * HandlePointer tests releases against those rectangles, so a button can be hit only after a Draw
 * has shown it. Which layers are visible comes in with each call through the dialogs and the
 * prompt, and results go back through the answerPrompt callback or DismissAlert. Between calls
 * only the button rectangles and the spinner's angle are kept here.
 */
using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Text;
using Terralume.Localisation;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>A permission question waiting for Allow or Deny.</summary>
public sealed record PromptView(string Permission, string Text);

/// <summary>
/// The modal layers above the scene: the permission prompt, alerts and the progress spinner.
/// Drawing also lays out their buttons, so a click in the same frame finds them where they were drawn.
/// </summary>
public sealed class Overlays(TextTextures text)
{
    /// <summary>
    /// Screen pixels as of the latest Draw; null means the button was not drawn, so it cannot be
    /// hit.
    /// </summary>
    Rectangle? _alertButton, _allowButton, _denyButton;

    /// <summary>The overlays' own words by catalogue key, in the user's language; English until the window sets it.</summary>
    public Func<string, string> Words { get; init; } = TerralumeApp.EnglishText;
    /// <summary>
    /// The spinner's angle in degrees, advanced only while progress is visible.
    /// </summary>
    float _spin;

    /// <summary>True when something modal is on screen: the scene gets no pointer input.</summary>
    public static bool Blocks(Dialogs dialogs, PromptView? prompt) => prompt is not null || dialogs.BlocksInput;

    /// <summary>Routes a released pointer to the overlay buttons; returns true when one was hit.</summary>
    public bool HandlePointer(Vector2 at, bool released, Dialogs dialogs, PromptView? prompt, Action<bool> answerPrompt)
    {
        if (!released) return false;
        // The prompt is drawn last and so lies on top: while it is up, a release that misses both
        // its buttons ends here and never reaches an alert beneath.
        if (prompt is not null)
        {
            if (_allowButton is { } a && Raylib.CheckCollisionPointRec(at, a)) { answerPrompt(true); return true; }
            if (_denyButton is { } d && Raylib.CheckCollisionPointRec(at, d)) { answerPrompt(false); return true; }
            return false;
        }
        // The result is DismissAlert's own answer, not merely that the button was hit.
        if (dialogs.CurrentAlert is not null && _alertButton is { } b && Raylib.CheckCollisionPointRec(at, b))
            return dialogs.DismissAlert();
        return false;
    }

    public void Draw(Dialogs dialogs, PromptView? prompt, Vector2 pointer, bool pointerDown, float dt)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Sizes are designed for a shorter side of 720 pixels: 1080 gives 1.5, while anything
        // under 432 stays at 0.6 and anything over 1800 at 2.5.
        float unit = Math.Clamp(Math.Min(w, h) / 720f, 0.6f, 2.5f);
        // Cleared before drawing, so a layer that has closed leaves no clickable button behind.
        _alertButton = _allowButton = _denyButton = null;

        if (dialogs.ProgressVisible) DrawProgress(w, h, unit, dt);
        if (dialogs.CurrentAlert is { } alert) DrawAlert(alert, w, h, unit, pointer, pointerDown);
        if (prompt is not null) DrawPrompt(prompt, w, h, unit, pointer, pointerDown);
    }

    void DrawProgress(int w, int h, float unit, float dt)
    {
        // 300 degrees a second, whatever the frame rate: a full turn takes 1.2 seconds. From 350,
        // a step of 0.05 s gives 365, which wraps to 5.
        _spin = (_spin + dt * 300f) % 360f;
        Raylib.DrawRectangle(0, 0, w, h, Theme.Dim);
        var centre = new Vector2(w / 2f, h / 2f);
        float r = 34f * unit;
        Raylib.DrawCircleV(centre, r + 18f * unit, Theme.Panel);
        Raylib.DrawRing(centre, r - 6f * unit, r, 0, 360, 48, Theme.Quiet);
        Raylib.DrawRing(centre, r - 6f * unit, r, _spin, _spin + 100f, 24, Theme.Accent);
    }

    /// <summary>
    /// Dims the window, draws a centred panel and returns its inner rectangle for the caller to
    /// fill.
    /// </summary>
    Rectangle Panel(int w, int h, float unit, float height)
    {
        // Callers repeat this width formula to wrap and measure text before the panel exists;
        // change them together, or the height will not fit the text. In a window 360 wide, unit is
        // 0.6 and the width is min(336, 320) = 320.
        float pw = Math.Min(560f * unit, w - 40f);
        var rect = new Rectangle((w - pw) / 2f, (h - height) / 2f, pw, height);
        Raylib.DrawRectangle(0, 0, w, h, Theme.Dim);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), 0.08f, 12, Theme.PanelEdge);
        Raylib.DrawRectangleRounded(rect, 0.08f, 12, Theme.Panel);
        return rect;
    }

    void DrawAlert(Alert alert, int w, int h, float unit, Vector2 pointer, bool down)
    {
        float pad = 28f * unit, titleSize = 30f * unit, bodySize = 22f * unit;
        float pw = Math.Min(560f * unit, w - 40f);
        var body = text.Measure(alert.Message, bodySize, new TextStyle(MaxWidth: pw - 2 * pad));
        var title = text.Measure(alert.Title, titleSize, new TextStyle(Bold: true, MaxWidth: pw - 2 * pad));
        float buttonH = 52f * unit;
        // With unit 1, a title 30 high and a body 44 high: 28 + 30 + 14 + 44 + 24 + 52 + 28 = 220.
        // Without a title its gap goes too, here and in the drawing below.
        float height = pad + title.Y + (title.Y > 0 ? 14f * unit : 0) + body.Y + 24f * unit + buttonH + pad;
        var rect = Panel(w, h, unit, height);
        float y = rect.Y + pad;
        y += text.Draw(alert.Title, new Vector2(rect.X + pad, y), titleSize, Theme.Ink, new TextStyle(Bold: true, MaxWidth: rect.Width - 2 * pad)).Y;
        if (title.Y > 0) y += 14f * unit;
        text.Draw(alert.Message, new Vector2(rect.X + pad, y), bodySize, Theme.SoftInk, new TextStyle(MaxWidth: rect.Width - 2 * pad));
        var label = alert.Button.Length > 0 ? alert.Button : Words(TextKeys.Ok);
        // Measured in bold, as DrawButton draws it. At unit 1 a label 60 wide keeps the minimum of
        // 140; one 120 wide gives 168.
        float bw = Math.Max(140f * unit, text.Measure(label, bodySize, new TextStyle(Bold: true)).X + 48f * unit);
        var button = new Rectangle(rect.X + rect.Width - pad - bw, rect.Y + rect.Height - pad - buttonH, bw, buttonH);
        DrawButton(button, label, bodySize, primary: true, pointer, down);
        _alertButton = button;
    }

    void DrawPrompt(PromptView prompt, int w, int h, float unit, Vector2 pointer, bool down)
    {
        float pad = 28f * unit, size = 24f * unit, buttonH = 52f * unit;
        float pw = Math.Min(560f * unit, w - 40f);
        var body = text.Measure(prompt.Text, size, new TextStyle(MaxWidth: pw - 2 * pad));
        var rect = Panel(w, h, unit, pad + body.Y + 28f * unit + buttonH + pad);
        text.Draw(prompt.Text, new Vector2(rect.X + pad, rect.Y + pad), size, Theme.Ink, new TextStyle(MaxWidth: rect.Width - 2 * pad));
        float bw = 150f * unit, gap = 14f * unit;
        var allow = new Rectangle(rect.X + rect.Width - pad - bw, rect.Y + rect.Height - pad - buttonH, bw, buttonH);
        // Placed leftwards from Allow; both widths are fixed, not fitted to their labels.
        var deny = new Rectangle(allow.X - gap - bw, allow.Y, bw, buttonH);
        DrawButton(deny, Words(TextKeys.PromptDeny), size, primary: false, pointer, down);
        DrawButton(allow, Words(TextKeys.PromptAllow), size, primary: true, pointer, down);
        _allowButton = allow;
        _denyButton = deny;
    }

    void DrawButton(Rectangle r, string label, float size, bool primary, Vector2 pointer, bool down)
    {
        // Only the look changes while the pointer is held; the action waits for the release in
        // HandlePointer.
        bool pressed = down && Raylib.CheckCollisionPointRec(pointer, r);
        var fill = primary ? (pressed ? Theme.AccentPressed : Theme.Accent) : (pressed ? Theme.PanelEdge : Theme.Quiet);
        Raylib.DrawRectangleRounded(r, 0.4f, 12, fill);
        text.DrawCentred(label, r, size, primary ? Theme.OnAccent : Theme.Ink, new TextStyle(Bold: true));
    }
}
