namespace Terralume.Creatures.Bestiary;

/// <summary>
/// The book's animals and containers by name. <see cref="Design(string)"/> builds a fresh design; the cached one is
/// what scenes use, so every animal of a species shares its meshes (and their GPU copies).
/// </summary>
public static class Bestiary
{
    static readonly Dictionary<string, Func<int, ModelDesign>> Builders = new(StringComparer.Ordinal)
    {
        ["Triceratops"] = _ => Triceratops.Build(),
        ["Stegosaurus"] = _ => Stegosaurus.Build(),
        ["Brachiosaurus"] = _ => Brachiosaurus.Build(),
        ["Diplodocus"] = _ => Diplodocus.Build(),
        ["Plateosaurus"] = _ => Plateosaurus.Build(),
        ["Ankylosaurus"] = _ => Ankylosaurus.Build(),
        ["Gigantosaurus"] = _ => Gigantosaurus.Build(),
        ["Velociraptor"] = Velociraptor.Build,
        ["Liopleurodon"] = _ => Liopleurodon.Build(),
        ["Pteranodon"] = _ => Pteranodon.Build(),
    };

    static readonly Dictionary<string, Func<ModelDesign>> ContainerBuilders = new(StringComparer.Ordinal)
    {
        ["crate"] = Containers.Crate,
        ["egg"] = Containers.Egg,
    };

    static readonly Dictionary<(string, int), ModelDesign> Cache = new();
    static readonly Lock Gate = new();

    /// <summary>Every species, in the book's order of this list.</summary>
    public static IReadOnlyList<string> Species { get; } = [.. Builders.Keys];

    public static IReadOnlyList<string> ContainerKinds { get; } = [.. ContainerBuilders.Keys];

    /// <summary>Species that take to the air (their models carry "fly", "flyidle" and "biteFly").</summary>
    public static IReadOnlyList<string> Flyers { get; } = ["Pteranodon"];

    public static bool Has(string species) => Builders.ContainsKey(species);

    /// <summary>
    /// A newly built design of <paramref name="name"/> (a species or a container kind). <paramref name="variant"/>
    /// picks a colouring where a species has several (the raptors' feathers); others ignore it.
    /// </summary>
    public static ModelDesign Design(string name, int variant = 0) =>
        Builders.TryGetValue(name, out var b) ? b(variant)
        : ContainerBuilders.TryGetValue(name, out var c) ? c()
        : throw new KeyNotFoundException($"no species or container called '{name}'");

    /// <summary>Every (name, variant) the book's scenes show: each species, the raptors' three colourings, the containers.</summary>
    public static IEnumerable<(string Name, int Variant)> SceneModels =>
        Species.SelectMany(s => s == "Velociraptor" ? new[] { (s, 0), (s, 1), (s, 2) } : new[] { (s, 0) })
               .Concat(ContainerKinds.Select(k => (k, 0)));

    /// <summary>
    /// Builds every shared design on a worker thread, so a page's scene finds its animals made rather than making
    /// them in its first frame (the pack page's four took some 0.3 s there). Designs already built are not rebuilt.
    /// </summary>
    public static Task<IReadOnlyList<ModelDesign>> WarmUp() => Task.Run(() =>
        (IReadOnlyList<ModelDesign>)SceneModels.Select(m => Shared(m.Name, m.Variant)).ToList());

    /// <summary>The shared design of <paramref name="name"/>, built on first use.</summary>
    public static ModelDesign Shared(string name, int variant = 0)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((name, variant), out var d)) Cache[(name, variant)] = d = Design(name, variant);
            return d;
        }
    }
}
