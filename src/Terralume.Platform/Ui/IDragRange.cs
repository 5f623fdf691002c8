namespace Terralume.Platform.Ui;

/// <summary>
/// A component on a widget that may be dragged only so far from its resting place (a joystick's knob): the widget
/// is fully deflected at <see cref="DragRadius"/>, measured in its parent's canvas pixels. Lets automation drag such a
/// widget to a given deflection without knowing the component.
/// </summary>
public interface IDragRange
{
    float DragRadius { get; }
}
