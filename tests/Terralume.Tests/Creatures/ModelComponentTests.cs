/*
 * Loads scenes that name a creature or a container and checks the objects built beneath them. For
 * creatures it covers the model's place among the children, its layer, its idle clip and the
 * sharing of meshes, as well as a species that does not exist. For containers it sets the opened
 * flag and follows the animator from Closed through Opening, Open and Closing back to Closed. Each
 * test starts its own host, and most end by requiring an empty error log.
 */
using Terralume.Creatures.Bestiary;
using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Tests;

namespace Terralume.Tests.Creatures;

public sealed class ModelComponentTests
{
    /// <summary>
    /// The assembly of CreatureModel is handed over so that the component names written in the
    /// scenes can be resolved.
    /// </summary>
    static TestHost Host() => new(typeof(CreatureModel).Assembly);

    [Fact]
    public void A_scene_naming_a_species_gets_the_model_as_first_child_idling_on_the_creatures_layer()
    {
        // Raptor1 has a child of its own to show that the model goes in front of it. Raptor2
        // differs from the others only in its variant, which isolates colouring as the reason for
        // separate meshes.
        var host = Host().Scene("page", """
            {"objects": [
              {"name": "Raptor1", "layer": 9, "components": [{"type": "CreatureModel", "fields": {"species": "Velociraptor"}}],
               "children": [{"name": "Shadow"}]},
              {"name": "Raptor2", "layer": 9, "components": [{"type": "CreatureModel", "fields": {"species": "Velociraptor", "variant": 1}}]},
              {"name": "Raptor3", "layer": 9, "components": [{"type": "CreatureModel", "fields": {"species": "Velociraptor"}}]}
            ]}
            """);
        host.Start("page");
        host.Frame();

        var root = host.Object("Raptor1");
        var model = root.Transform.GetChild(0).Object;
        Assert.Same(root.GetComponent<CreatureModel>()!.Model, model);
        Assert.Equal("Shadow", root.Transform.GetChild(1).Object.Name);
        var player = model.GetComponent<ClipPlayer>()!;
        Assert.True(player.IsPlaying("idle"));
        Assert.All(model.SelfAndDescendants(), o => Assert.Equal(9, o.Layer));

        // Animals of one species and colouring share their meshes; another colouring has its own feathers.
        static Mesh Tail(Platform.Scenes.SceneObject creature) =>
            creature.Transform.GetChild(0).Object.SelfAndDescendants().First(o => o.Name == "Tail4").GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Same(Tail(root), Tail(host.Object("Raptor3")));
        Assert.NotSame(Tail(root), Tail(host.Object("Raptor2")));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void An_unknown_species_is_reported_and_builds_nothing()
    {
        var host = Host().Scene("page", """{"objects": [{"name": "Beast", "components": [{"type": "CreatureModel", "fields": {"species": "Unicorn"}}]}]}""");
        host.Start("page");
        // A bad species does not stop the scene from starting; the object stays, without children,
        // and the log names the species.
        Assert.Empty(host.Object("Beast").Transform.Children);
        Assert.Contains(host.Log.Errors, e => e.Contains("Unicorn"));
    }

    [Theory]
    [InlineData("crate", "Lid")]
    [InlineData("egg", "Top")]
    public void Containers_open_by_their_flag_and_close_back_into_shape(string kind, string lidName)
    {
        var host = Host().Scene("page", $$$"""{"objects": [{"name": "Box", "layer": 9, "components": [{"type": "ContainerModel", "fields": {"kind": "{{{kind}}}"} }]}]}""");
        host.Start("page");
        host.Frame();
        var box = host.Object("Box");
        var animator = box.GetComponent<StateAnimator>()!;
        var lid = box.SelfAndDescendants().First(o => o.Name == lidName).Transform;
        // Measured while shut and used twice: the lid must get more than 0.03 away from here and
        // later return to within 0.002.
        var closed = lid.Position;
        Assert.Equal(StateAnimator.Closed, animator.State);
        Assert.All(box.SelfAndDescendants(), o => Assert.Equal(9, o.Layer));

        animator.SetFlag(ContainerModel.OpenedFlag, true);
        // Frame 20 falls in the middle of the opening and frame 80 after its end. Closing is
        // sampled in the same way, at 20 and 90 frames.
        host.Frames(20);
        Assert.Equal(StateAnimator.Opening, animator.State);
        host.Frames(60);
        Assert.Equal(StateAnimator.Open, animator.State);
        Assert.True((lid.Position - closed).Length() > 0.03f, $"the {kind}'s {lidName} did not come off");

        animator.SetFlag(ContainerModel.OpenedFlag, false);
        host.Frames(20);
        Assert.Equal(StateAnimator.Closing, animator.State);
        host.Frames(70);
        Assert.Equal(StateAnimator.Closed, animator.State);
        Assert.True((lid.Position - closed).Length() < 0.002f, $"the {kind}'s {lidName} is not back in place");
        Assert.Empty(host.Log.Errors);
    }
}
