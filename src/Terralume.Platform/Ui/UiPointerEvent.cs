using System.Numerics;

namespace Terralume.Platform.Ui;

/// <summary>
/// A pointer event as a widget receives it.
/// <see cref="LocalPoint"/> is in the widget's own canvas pixels, measured from its top-left corner (scale undone);
/// deltas are the pointer's move since the last event of this press.
/// <see cref="Inside"/> tells whether the pointer is over the widget now (always true for a press).
/// </summary>
public readonly record struct UiPointerEvent(
    Widget Widget,
    Vector2 ScreenPoint,
    Vector2 LocalPoint,
    Vector2 ScreenDelta,
    Vector2 LocalDelta,
    bool Inside);
