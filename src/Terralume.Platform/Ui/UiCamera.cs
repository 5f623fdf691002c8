using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// The eye the widgets are seen through. While it is off (component disabled or object inactive) the canvases that use it
/// draw nothing and take no pointer events; screenshots of the bare scene switch it off for a frame.
/// A canvas uses its own <see cref="UiCanvas.camera"/>, else the first UiCamera of the runtime, else none (always shown).
/// </summary>
public sealed class UiCamera : Component
{
}
