using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// A clickable widget that, on click, sends each operation in <see cref="clickOperations"/> to the object at the same
/// index of <see cref="clickTargets"/>, then raises <see cref="Widget.Clicked"/>.
/// Scene file: <c>"clickTargets": [{"object": "Menu"}], "clickOperations": ["Play"]</c>.
/// </summary>
public sealed class Button : Clickable
{
    public List<SceneObject?> clickTargets = new();
    public List<string> clickOperations = new();

    protected override void WhenClicked(UiPointerEvent e) => MessageTargets.Send(this, clickTargets, clickOperations, "click");
}
