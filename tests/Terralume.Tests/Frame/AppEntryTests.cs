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
            Assert.NotEmpty(drawn);
            Assert.All(drawn, m => Assert.Contains(m, meshes));
        }
    }
}
