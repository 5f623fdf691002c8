using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Builds the model of <see cref="species"/> under its object when it is created, so a scene only names the animal.
/// The model becomes the object's first child and carries the clip player with the species' clips ("walk", "idle",
/// "bite", "wakeup", and for flyers "fly", "flyidle", "biteFly"); it plays "idle" from the first frame. The parts take
/// the object's layer. <see cref="variant"/> picks a colouring where the species has several (the raptors' feathers).
/// </summary>
public sealed class CreatureModel : Component
{
    public string species = "";
    public int variant;
    /// <summary>Uniform scale of the built model: a young animal, or a page built in larger units than metres.</summary>
    public float size = 1f;
    /// <summary>Where the model sits on its object, in the object's units: a swimmer lowered under its water's surface.</summary>
    public System.Numerics.Vector3 offset;

    public SceneObject? Model { get; private set; }

    protected override void OnCreated()
    {
        if (!Bestiary.Has(species))
        {
            Log.Error($"{this}: no species called '{species}'");
            return;
        }
        // A copy of an object that already had its model: the copied parts carry no meshes or clips, so build anew.
        foreach (var child in Transform.Children.ToArray())
            if (child.Object.Name == Bestiary.Shared(species, variant).Name) child.Object.Destroy();
        Model = Bestiary.Shared(species, variant).Instantiate(Transform);
        Model.Transform.SetSiblingIndex(0);
        if (size != 1f) Model.Transform.LocalScale = new System.Numerics.Vector3(size);
        if (offset != System.Numerics.Vector3.Zero) Model.Transform.LocalPosition = offset;
    }
}
