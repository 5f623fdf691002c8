/*
 * Checks that the meshes and hide textures built ahead include those the species are drawn with:
 * each test awaits one warm-up step, collects its results in a set and looks up what
 * Bestiary.Shared hands out.
 */
using Terralume.Creatures.Bestiary;

namespace Terralume.Tests.Frame;

/// <summary>What the app's entry point hands a program to do ahead.</summary>
public sealed class AppEntryTests
{
    [Fact]
    public async Task The_warm_up_builds_the_very_meshes_every_species_is_drawn_with()
    {
        var meshes = (await TerralumeApp.WarmUp.BuildMeshes()).ToHashSet();
        foreach (var species in Bestiary.Species)
        {
            var drawn = Bestiary.Shared(species).Root.SelfAndDescendants().Select(p => p.Mesh).OfType<Platform.Rendering.Mesh>().ToList();
            // Assert.All passes on an empty list, so a species without meshes has to fail here.
            Assert.NotEmpty(drawn);
            Assert.All(drawn, m => Assert.Contains(m, meshes));
        }
    }

    [Fact]
    public async Task The_warm_up_builds_the_texture_of_every_animal_s_hide()
    {
        var textures = (await TerralumeApp.WarmUp.BuildTextures()).ToHashSet();
        foreach (var (name, variant) in Bestiary.SceneModels.Where(m => Bestiary.Has(m.Name)))
            Assert.Contains(Bestiary.Shared(name, variant).Surface!.Texture, textures);
    }
}
