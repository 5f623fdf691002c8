using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// What the two crate controllers share: the crate, the animal and the crate toggle the scene hands them, the
/// animal's starting pose taken before the first frame, and the reveal's first moment, when the animal comes out where
/// it went in, on the shown layer, with the container opening, the burst sound and the animal's roar. Showing and
/// hiding is done by layers, never by switching objects off, so the hidden animal's controller keeps running.
/// Scene files set the fields by name, so their names are the controllers' own.
/// </summary>
public abstract class CrateReveal : Component
{
    /// <summary>The animator flag that opens the container.</summary>
    public const string OpenedFlag = "isOpened";

    public SceneObject? crate;
    public SceneObject? character;
    public Toggle? crateButton;
    public AudioSource? crateJumpSound;
    public AudioSource? crateExplodeSound;
    public Vector3 resetPosition;
    public Quaternion resetRotation = Quaternion.Identity;
    public bool isCrate;
    public StateAnimator? myCrate;

    protected override void OnFirstFrame()
    {
        resetPosition = character!.Transform.LocalPosition;
        resetRotation = character.Transform.LocalRotation;
        myCrate = crate?.GetComponent<StateAnimator>();
    }

    /// <summary>
    /// The reveal's first moment: the animal back at its starting pose, turned across the camera's sight, shown, the
    /// container open, the roar.
    /// </summary>
    protected void LetOut()
    {
        // The hidden animal kept moving; it comes out where it went in.
        character!.Transform.LocalPosition = resetPosition;
        character.Transform.LocalRotation = resetRotation;
        character.GetComponent<SteeredCreature>()?.Present();
        SetLayerRecursively(character, CreatureLayers.Shown);
        myCrate?.SetFlag(OpenedFlag, true);
        crateJumpSound?.Stop();
        crateExplodeSound?.Play();
        character.SendMessage("screamAction");
    }

    /// <summary>Puts an object and all its descendants, depth first, on a layer; an absent object is left alone.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int newLayer)
    {
        if (obj is null) return;
        obj.Layer = newLayer;
        foreach (var child in obj.Transform.Children) SetLayerRecursively(child.Object, newLayer);
    }
}
