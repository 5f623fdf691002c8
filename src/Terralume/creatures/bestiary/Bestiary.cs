namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The book's animals and containers by name. <see cref="Design(string)"/> builds a fresh design; the cached one is
/// what scenes use, so every animal of a species shares its meshes (and their GPU copies).
/// </summary>
public static class Bestiary
{
    static readonly Dictionary<string, Func<ModelDesign>> Builders = new(StringComparer.Ordinal)
    {
        ["Triceratops"] = Triceratops.Build,
        //["Stegosaurus"] = Stegosaurus.Build,
        //["Brachiosaurus"] = Brachiosaurus.Build,
        //["Diplodocus"] = Diplodocus.Build,
        //["Plateosaurus"] = Plateosaurus.Build,
        //["Ankylosaurus"] = Ankylosaurus.Build,
        //["Gigantosaurus"] = Gigantosaurus.Build,
        //["Velociraptor"] = Velociraptor.Build,
        //["Liopleurodon"] = Liopleurodon.Build,
        //["Pteranodon"] = Pteranodon.Build,
    };

    static readonly Dictionary<string, Func<ModelDesign>> ContainerBuilders = new(StringComparer.Ordinal)
    {
    };

    static readonly Dictionary<string, ModelDesign> Cache = new(StringComparer.Ordinal);
    static readonly Lock Gate = new();

    /// <summary>Every species, in the book's order of this list.</summary>
    public static IReadOnlyList<string> Species { get; } = [.. Builders.Keys];

    public static IReadOnlyList<string> ContainerKinds { get; } = [.. ContainerBuilders.Keys];

    /// <summary>Species that take to the air (their models carry "fly", "flyidle" and "biteFly").</summary>
    public static IReadOnlyList<string> Flyers { get; } = ["Pteranodon"];

    public static bool Has(string species) => Builders.ContainsKey(species);

    /// <summary>A newly built design of <paramref name="name"/> (a species or a container kind).</summary>
    public static ModelDesign Design(string name) =>
        Builders.TryGetValue(name, out var b) ? b()
        : ContainerBuilders.TryGetValue(name, out var c) ? c()
        : throw new KeyNotFoundException($"no species or container called '{name}'");

    /// <summary>The shared design of <paramref name="name"/>, built on first use.</summary>
    public static ModelDesign Shared(string name)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var d)) Cache[name] = d = Design(name);
            return d;
        }
    }
}
