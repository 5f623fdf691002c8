using System.Reflection;

namespace Terralume.Platform.Scenes;

/// <summary>A named object in a scene: a transform, components in order, and children.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object belongs to; null once it is kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool KeptAcrossScenes => Scene is null;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested;

    /// <summary>Scene layer, 0 to 31; cameras draw the layers of their culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.Object.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy) Runtime.HierarchyActivityChanged(this, ActiveInHierarchy);
    }

    /// <summary>Sets the flag without running moments: for objects still being built.</summary>
    internal void SetActiveQuietly(bool active) => _activeSelf = active;

    internal void Reparented(bool wasActive)
    {
        if (wasActive != ActiveInHierarchy) Runtime.HierarchyActivityChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var component = Runtime.NewComponent(type);
        AttachNew(component);
        Runtime.ComponentAdded(component, createNow: true);
        return component;
    }

    /// <summary>Adds without running any moment; the scene builder runs them once the whole scene exists.</summary>
    internal void AttachNew(Component component)
    {
        component.Object = this;
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>The first component whose class name (or a base class name) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName && !c.Destroyed) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.Destroyed).OfType<T>();

    /// <summary>A component on this object or on its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Components of this object and all its descendants, depth-first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children)
            foreach (var c in child.Object.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>This object and every descendant, depth-first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children)
            foreach (var o in child.Object.SelfAndDescendants()) yield return o;
    }

    /// <summary>
    /// Calls the public, argument-less method named <paramref name="operation"/> on every component of this object.
    /// A name that no component has is ignored, as an unanswered message would be.
    /// </summary>
    public void SendMessage(string operation)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.Destroyed) continue;
            var method = MessageTable.Find(c.GetType(), operation);
            if (method is null) continue;
            Runtime.Guard(c, "message " + operation, () => method.Invoke(c, null));
        }
    }

    /// <summary>Asks for destruction; it happens at the end of the frame, children included.</summary>
    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => Name;
}

/// <summary>Caches the argument-less public methods that can receive a message, per type and name.</summary>
static class MessageTable
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, name), out var m))
            {
                m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 0 && !x.IsGenericMethodDefinition);
                Cache[(type, name)] = m;
            }
            return m;
        }
    }
}
