using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// Shuts one animal in its crate or egg and lets it out, by the crate toggle (<see cref="OnCrate"/>): on, the
/// container bursts open, the animal appears at its starting pose and roars; off, the animal is hidden and the closed
/// container shows again with a rattle. Showing and hiding is done by layers, never by switching objects off, so the
/// hidden animal's controller keeps running. An egg (<see cref="isEgg"/>) keeps its layer and opens and closes by its
/// animator alone.
/// </summary>
public sealed class mainController : Component
{
    public const string OpenedFlag = "isOpened";

    public SceneObject? crate;
    public SceneObject? character;
    public Toggle? crateButton;
    public AudioSource? crateJumpSound;
    public AudioSource? crateExplodeSound;
    public Vector3 resetPosition;
    public Quaternion resetRotation = Quaternion.Identity;
    public bool isCrate;
    public bool isEgg;
    public StateAnimator? myCrate;

    protected override void OnFirstFrame()
    {
        resetPosition = character!.Transform.LocalPosition;
        resetRotation = character.Transform.LocalRotation;
        myCrate = crate?.GetComponent<StateAnimator>();
    }

    public void OnCrate()
    {
        if (crateButton!.Value)
        {
            if (!isCrate) StartRoutine(hideCrate(), nameof(hideCrate));
            if (isEgg) myCrate?.SetFlag(OpenedFlag, true);
            return;
        }
        if (isEgg) myCrate?.SetFlag(OpenedFlag, false);
        else SetLayerRecursively(crate, CreatureLayers.Shown);
        SetLayerRecursively(character, CreatureLayers.Hidden);
        myCrate?.SetFlag(OpenedFlag, false);
        crateJumpSound?.Play();
    }

    IEnumerator<Wait?> hideCrate()
    {
        isCrate = true;
        // The hidden animal kept moving; it comes out where it went in.
        character!.Transform.LocalPosition = resetPosition;
        character.Transform.LocalRotation = resetRotation;
        SetLayerRecursively(character, CreatureLayers.Shown);
        myCrate?.SetFlag(OpenedFlag, true);
        crateJumpSound?.Stop();
        crateExplodeSound?.Play();
        character.SendMessage("screamAction");
        yield return Wait.Seconds(0.8f);
        if (!isEgg) SetLayerRecursively(crate, CreatureLayers.Hidden);
        isCrate = false;
    }

    /// <summary>Puts an object and all its descendants, depth first, on a layer; an absent object is left alone.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int newLayer)
    {
        if (obj is null) return;
        obj.Layer = newLayer;
        foreach (var child in obj.Transform.Children) SetLayerRecursively(child.Object, newLayer);
    }
}
