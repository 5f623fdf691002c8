using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Ui;

/// <summary>
/// A one-line text entry. A click focuses it, a press anywhere else takes the focus away; while focused, typed
/// characters are appended (up to <see cref="maxLength"/>, control characters dropped), Backspace removes the last one,
/// and Enter submits: each of <see cref="submitOperations"/> is sent to the object at the same index of
/// <see cref="submitTargets"/>, then <see cref="Submitted"/> is raised with the text. The field keeps its text.
/// It draws its tint as the box, an outline while focused, and the text (or the placeholder) with a blinking caret.
/// </summary>
public sealed class TextField : Widget
{
    public string text = "";
    /// <summary>Shown, in <see cref="placeholderTint"/>, while the text is empty and the field has no focus.</summary>
    public string placeholder = "";
    public int maxLength = 32;
    /// <summary>In canvas pixels, like a label's.</summary>
    public float fontSize = 28f;
    public float padding = 14f;
    public Rgba textTint = Rgba.Black;
    public Rgba placeholderTint = new(0.45f, 0.45f, 0.45f);
    public Rgba focusTint = new(0.2f, 0.55f, 0.95f);
    public bool focusOnStart;
    public List<SceneObject?> submitTargets = new();
    public List<string> submitOperations = new();

    public event Action<string>? Submitted;

    public bool Focused { get; private set; }
    float _blink;

    protected override bool WantsPointer => true;

    protected override void OnFirstFrame() => Focused = focusOnStart;

    public void Focus() => Focused = true;
    public void Blur() => Focused = false;

    protected override void WhenClicked(UiPointerEvent e) => Focused = true;

    // Losing the object's active state or the component's enabled state also loses the focus.
    protected override void OnDisabled() => Focused = false;

    protected override void OnStep()
    {
        var input = Runtime.Services.Input;
        if (input.PointerWentDown && !ScreenRect.Contains(input.Pointer)) Focused = false;
        if (!Focused) return;
        _blink = (_blink + Time.UnscaledDelta) % 1f;
        foreach (var c in input.TypedText)
            if (!char.IsControl(c) && text.Length < maxLength) text += c;
        if (input.WentDown(Key.Backspace) && text.Length > 0)
            text = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text[..^2] : text[..^1];
        if (input.WentDown(Key.Enter)) Submit();
    }

    /// <summary>Sends the submit operations and raises <see cref="Submitted"/>, as Enter does.</summary>
    public void Submit()
    {
        MessageTargets.Send(this, submitTargets, submitOperations, "submit");
        Runtime.RaiseGuarded(this, Submitted, text, "submit");
    }

    protected internal override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        float alpha = EffectiveAlpha;
        ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = rect, Colour = colour, Owner = Object });
        if (Focused)
        {
            float t = MathF.Max(1f, 2f * scale.Y);
            var edge = focusTint.WithAlpha(focusTint.A * alpha);
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(rect.X, rect.Y, rect.Width, t), Colour = edge, Owner = Object });
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(rect.X, rect.Y + rect.Height - t, rect.Width, t), Colour = edge, Owner = Object });
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(rect.X, rect.Y, t, rect.Height), Colour = edge, Owner = Object });
            ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = new UiRect(rect.X + rect.Width - t, rect.Y, t, rect.Height), Colour = edge, Owner = Object });
        }
        bool showPlaceholder = text.Length == 0 && !Focused;
        var shown = showPlaceholder ? placeholder : text + (Focused && _blink < 0.5f ? "|" : "");
        if (shown.Length == 0 || fontSize <= 0) return;
        float pad = padding * scale.X;
        var tint = showPlaceholder ? placeholderTint : textTint;
        ctx.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Dest = new UiRect(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height),
            Colour = tint.WithAlpha(tint.A * alpha),
            Owner = Object,
            Text = shown,
            FontSize = fontSize * scale.Y,
            Align = UiAnchor.Left,
        });
    }
}
