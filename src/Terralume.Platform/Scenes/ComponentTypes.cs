/*
 * Maps class names to component types for the scene parser; Find gives null for an unknown name,
 * which the parser reports as an error.
 */
using System.Reflection;

namespace Terralume.Platform.Scenes;

/// <summary>The component classes a scene file may name, by class name.</summary>
public sealed class ComponentTypes
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public static ComponentTypes FromAssemblies(params Assembly[] assemblies)
    {
        var types = new ComponentTypes();
        // Distinct prevents a second scan when the caller also passes the platform assembly.
        foreach (var a in assemblies.Prepend(typeof(Component).Assembly).Distinct())
            foreach (var t in a.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic && t.GetConstructor(Type.EmptyTypes) is not null)
                    types.Add(t);
        return types;
    }

    public void Add(Type type)
    {
        // Re-adding the same type is harmless; different classes sharing a short name would be
        // ambiguous in scene files.
        if (_byName.TryGetValue(type.Name, out var existing) && existing != type)
            throw new InvalidOperationException($"Two component classes are named {type.Name}: {existing.FullName} and {type.FullName}.");
        _byName[type.Name] = type;
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);
    public IEnumerable<string> Names => _byName.Keys.Order(StringComparer.Ordinal);
}
