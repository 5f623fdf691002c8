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
    /// <summary>How long a notice stays, fading out over its last half second.</summary>
    public const float NoticeSeconds = 3f;

    Rectangle? _alertButton, _cancelButton, _allowButton, _denyButton;

    /// <summary>The overlays' own words by catalogue key, in the user's language; English until the window sets it.</summary>
    public Func<string, string> Words { get; init; } = TerralumeApp.EnglishText;
    float _spin;
    int _noticeNumber;
    float _noticeAge = float.MaxValue;

    /// <summary>True when something modal is on screen: the scene gets no pointer input.</summary>
    public static bool Blocks(Dialogs dialogs, PromptView? prompt) => prompt is not null || dialogs.BlocksInput;

    /// <summary>Routes a released pointer to the overlay buttons; returns true when one was hit.</summary>
    public bool HandlePointer(Vector2 at, bool released, Dialogs dialogs, PromptView? prompt, Action<bool> answerPrompt)
    {
        if (!released) return false;
        if (prompt is not null)
        {
            if (_allowButton is { } a && Raylib.CheckCollisionPointRec(at, a)) { answerPrompt(true); return true; }
            if (_denyButton is { } d && Raylib.CheckCollisionPointRec(at, d)) { answerPrompt(false); return true; }
            return false;
        }
        if (dialogs.CurrentAlert is not null && _alertButton is { } b && Raylib.CheckCollisionPointRec(at, b))
            return dialogs.DismissAlert();
        if (dialogs.CurrentAlert is { Cancel: not null } && _cancelButton is { } c && Raylib.CheckCollisionPointRec(at, c))
            return dialogs.CancelAlert();
        return false;
    }

    /// <summary>The focused button of the box shown (0 the default); -1 draws no focus ring.</summary>
    int _focus = -1;

    public void Draw(Dialogs dialogs, PromptView? prompt, Vector2 pointer, bool pointerDown, float dt, int focus = -1)
    {
        _focus = focus;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float unit = Math.Clamp(Math.Min(w, h) / 720f, 0.6f, 2.5f);
        _alertButton = _cancelButton = _allowButton = _denyButton = null;

        DrawNotice(dialogs.CurrentNotice, w, h, unit, dt);
        if (dialogs.ProgressVisible) DrawProgress(w, h, unit, dt, dim: dialogs.ProgressBlocks);
        // One box at a time: the prompt shown is on top of everything, so an alert behind it is not drawn yet.
        if (prompt is not null) DrawPrompt(prompt, w, h, unit, pointer, pointerDown);
        else if (dialogs.CurrentAlert is { } alert) DrawAlert(alert, w, h, unit, pointer, pointerDown);
    }

    void DrawNotice(Notice? notice, int w, int h, float unit, float dt)
    {
        if (notice is null) return;
        if (notice.Number != _noticeNumber) (_noticeNumber, _noticeAge) = (notice.Number, 0f);
        else _noticeAge += dt;
        if (_noticeAge >= NoticeSeconds) return;
        float alpha = Math.Clamp((NoticeSeconds - _noticeAge) / 0.5f, 0f, 1f);
        float size = 24f * unit, padX = 26f * unit, padY = 14f * unit;
        var extent = text.Measure(notice.Text, size, new TextStyle(Bold: true, MaxWidth: w - 80f));
        var rect = new Rectangle((w - extent.X) / 2f - padX, h - 150f * unit - extent.Y - 2 * padY, extent.X + 2 * padX, extent.Y + 2 * padY);
        Raylib.DrawRectangleRounded(rect, 0.5f, 12, Raylib.Fade(Theme.Panel, 0.95f * alpha));
        text.DrawCentred(notice.Text, rect, size, Raylib.Fade(Theme.Ink, alpha), new TextStyle(Bold: true, MaxWidth: w - 80f));
    }

    void DrawProgress(int w, int h, float unit, float dt, bool dim)
    {
        _spin = (_spin + dt * 300f) % 360f;
        if (dim) Raylib.DrawRectangle(0, 0, w, h, Theme.Dim);
        var centre = new Vector2(w / 2f, h / 2f);
        float r = 34f * unit;
        Raylib.DrawCircleV(centre, r + 18f * unit, Theme.Panel);
        Raylib.DrawRing(centre, r - 6f * unit, r, 0, 360, 48, Theme.Quiet);
        Raylib.DrawRing(centre, r - 6f * unit, r, _spin, _spin + 100f, 24, Theme.Accent);
    }

    Rectangle Panel(int w, int h, float unit, float height)
    {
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
        float height = pad + title.Y + (title.Y > 0 ? 14f * unit : 0) + body.Y + 24f * unit + buttonH + pad;
        var rect = Panel(w, h, unit, height);
        float y = rect.Y + pad;
        y += text.Draw(alert.Title, new Vector2(rect.X + pad, y), titleSize, Theme.Ink, new TextStyle(Bold: true, MaxWidth: rect.Width - 2 * pad)).Y;
        if (title.Y > 0) y += 14f * unit;
        text.Draw(alert.Message, new Vector2(rect.X + pad, y), bodySize, Theme.SoftInk, new TextStyle(MaxWidth: rect.Width - 2 * pad));
        var label = alert.Button.Length > 0 ? alert.Button : Words(TextKeys.Ok);
        float bw = Math.Max(140f * unit, text.Measure(label, bodySize, new TextStyle(Bold: true)).X + 48f * unit);
        var button = new Rectangle(rect.X + rect.Width - pad - bw, rect.Y + rect.Height - pad - buttonH, bw, buttonH);
        DrawButton(button, label, bodySize, primary: true, pointer, down, _focus == 0);
        _alertButton = button;
        if (alert.Cancel is { } cancelLabel)
        {
            float cw = Math.Max(140f * unit, text.Measure(cancelLabel, bodySize, new TextStyle(Bold: true)).X + 48f * unit);
            var cancel = new Rectangle(button.X - 14f * unit - cw, button.Y, cw, buttonH);
            DrawButton(cancel, cancelLabel, bodySize, primary: false, pointer, down, _focus == 1);
            _cancelButton = cancel;
        }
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
        var deny = new Rectangle(allow.X - gap - bw, allow.Y, bw, buttonH);
        DrawButton(deny, Words(TextKeys.PromptDeny), size, primary: false, pointer, down, _focus == 1);
        DrawButton(allow, Words(TextKeys.PromptAllow), size, primary: true, pointer, down, _focus == 0);
        _allowButton = allow;
        _denyButton = deny;
    }

    void DrawButton(Rectangle r, string label, float size, bool primary, Vector2 pointer, bool down, bool focused)
    {
        if (focused) FocusRing.Draw(r, 0.4f);
        bool pressed = down && Raylib.CheckCollisionPointRec(pointer, r);
        var fill = primary ? (pressed ? Theme.AccentPressed : Theme.Accent) : (pressed ? Theme.PanelEdge : Theme.Quiet);
        Raylib.DrawRectangleRounded(r, 0.4f, 12, fill);
        text.DrawCentred(label, r, size, primary ? Theme.OnAccent : Theme.Ink, new TextStyle(Bold: true));
    }
}
