using System.Numerics;
using System.Reflection;

namespace Terralume.Platform.Scenes;

/// <summary>A scene file checked and turned into specs, ready to be built into objects on the main thread.</summary>
public sealed class SceneDocument
{
    public required string Name { get; init; }
    public required IReadOnlyList<ObjectSpec> Roots { get; init; }

    public int ObjectCount => Roots.Sum(r => r.Count);
}

public sealed class ObjectSpec
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public string Tag { get; init; } = "";
    public int Layer { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ComponentSpec> Components { get; } = new();
    public List<ObjectSpec> Children { get; } = new();

    public int Count => 1 + Children.Sum(c => c.Count);
}

public sealed class ComponentSpec
{
    public required Type Type { get; init; }
    public bool Enabled { get; init; } = true;
    /// <summary>Lower joins the frame passes first; equal orders keep the file's order.</summary>
    public int Order { get; init; }
    public List<(FieldInfo Field, Func<Func<string, SceneObject?>, object?> Value)> Fields { get; } = new();
}
