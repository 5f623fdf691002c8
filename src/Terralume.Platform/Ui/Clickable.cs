using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// A sprite widget that reacts to the pointer: pressed while a press that began on it stays over it, clicked when that
/// press is released over it. It looks pressed or disabled through a tint (multiplied into its own) or another sprite.
/// </summary>
public abstract class Clickable : SpriteWidget
{
    /// <summary>Shown disabled, never pressed, never clicked. It still catches the pointer, so nothing behind it is pressed.</summary>
    public bool disabled;
    public Rgba pressedTint = new(0.8f, 0.8f, 0.8f);
    public Rgba disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Sprites for the states; empty keeps <see cref="SpriteWidget.sprite"/>.</summary>
    public string pressedSprite = "";
    public string disabledSprite = "";
    /// <summary>A key that presses this widget as a tap would (a <see cref="Services.Key"/> name, "B"); empty for none.</summary>
    public string shortcut = "";

    bool _held, _over;

    /// <summary>A press that began here is held and the pointer is over the widget.</summary>
    public bool IsPressed => _held && _over && !disabled;

    protected override bool WantsPointer => true;
    protected override bool AcceptsClick => !disabled;

    protected override string CurrentSprite =>
        disabled && disabledSprite.Length > 0 ? disabledSprite
        : IsPressed && pressedSprite.Length > 0 ? pressedSprite
        : BaseSprite;

    /// <summary>The sprite when neither pressed nor disabled.</summary>
    protected virtual string BaseSprite => sprite;

    protected override Rgba StateTint => disabled ? disabledTint : IsPressed ? pressedTint : Rgba.White;

    protected override void WhenPressed(UiPointerEvent e) => (_held, _over) = (true, true);
    protected override void WhenDragged(UiPointerEvent e) => _over = e.Inside;
    protected override void WhenReleased(UiPointerEvent e) => (_held, _over) = (false, false);

    // A press does not survive its widget being switched off.
    protected override void OnDisabled() => (_held, _over) = (false, false);
}
