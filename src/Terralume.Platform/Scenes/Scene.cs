namespace Terralume.Platform.Scenes;

/// <summary>A loaded scene: its name and its root objects in file order.</summary>
public sealed class Scene(string name)
{
    internal readonly List<SceneObject> Roots = new();

    public string Name { get; } = name;
    public IReadOnlyList<SceneObject> RootObjects => Roots;
}
