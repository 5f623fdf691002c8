using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// A checkbox: a click flips <see cref="Value"/>. <see cref="startsOn"/> is how the scene marks it to begin switched on;
/// it is the value until something sets one, so code that sets the value before the first frame (from stored settings) wins,
/// and it is never applied again. Listeners hear of changes only, not of the starting value: <see cref="Changed"/>, then
/// each of <see cref="changeOperations"/> sent to the object at the same index of <see cref="changeTargets"/>; they read <see cref="Value"/>.
/// The <see cref="checkmark"/> object is active while on; <see cref="onSprite"/>, when set, replaces the sprite while on.
/// </summary>
public sealed class Toggle : Clickable
{
    public bool startsOn;
    public SceneObject? checkmark;
    public string onSprite = "";
    public List<SceneObject?> changeTargets = new();
    public List<string> changeOperations = new();

    bool? _value;

    public event Action<Toggle>? Changed;

    public bool Value
    {
        get => _value ?? startsOn;
        set
        {
            bool before = Value;
            _value = value;
            if (before == value) return;
            ShowValue();
            Runtime.RaiseGuarded(this, Changed, this, "toggle changed");
            MessageTargets.Send(this, changeTargets, changeOperations, "change");
        }
    }

    /// <summary>Sets the value without telling the listeners, for mirroring state that changed elsewhere.</summary>
    public void SetValueQuietly(bool value)
    {
        _value = value;
        ShowValue();
    }

    protected override string BaseSprite => Value && onSprite.Length > 0 ? onSprite : sprite;

    protected override void OnEnabled() => ShowValue();

    protected override void WhenClicked(UiPointerEvent e) => Value = !Value;

    void ShowValue()
    {
        if (checkmark is { IsDestroyed: false } && checkmark != Object) checkmark.SetActive(Value);
    }
}
