using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// The crate of the swimming reptile's page. Its reveal waits 1.2 s and leaves the opened crate standing; putting the
/// animal back takes its own routine, half a second after the switch, and only once a reveal has finished
/// (<see cref="isCrateOpen"/> is true while the crate stands closed and idle, whatever its name says).
/// </summary>
public sealed class mainControllerLiopleurodon : Component
{
    public SceneObject? crate;
    public SceneObject? character;
    public Toggle? crateButton;
    public AudioSource? crateJumpSound;
    public AudioSource? crateExplodeSound;
    public Vector3 resetPosition;
    public Quaternion resetRotation = Quaternion.Identity;
    public bool isCrate;
    public bool isCrateOpen = true;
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
        }
        else if (!isCrateOpen) StartRoutine(showCrate(), nameof(showCrate));
    }

    IEnumerator<Wait?> hideCrate()
    {
        isCrate = true;
        character!.Transform.LocalPosition = resetPosition;
        character.Transform.LocalRotation = resetRotation;
        mainController.SetLayerRecursively(character, CreatureLayers.Shown);
        myCrate?.SetFlag(mainController.OpenedFlag, true);
        crateJumpSound?.Stop();
        crateExplodeSound?.Play();
        character.SendMessage("screamAction");
        yield return Wait.Seconds(1.2f);
        isCrate = false;
        isCrateOpen = false;
    }

    IEnumerator<Wait?> showCrate()
    {
        isCrateOpen = false;
        yield return Wait.Seconds(0.5f);
        myCrate?.SetFlag(mainController.OpenedFlag, false);
        mainController.SetLayerRecursively(character, CreatureLayers.Hidden);
        crateJumpSound?.Play();
        crateExplodeSound?.Stop();
        isCrateOpen = true;
    }
}
