using Terralume.Platform.Routines;

namespace Terralume.Creatures;

/// <summary>
/// The crate of the swimming reptile's page. Its reveal waits 1.2 s and leaves the opened crate standing; putting the
/// animal back takes its own routine, half a second after the switch, and only once a reveal has finished
/// (<see cref="isCrateOpen"/> is true while the crate stands closed and idle, whatever its name says).
/// </summary>
public sealed class mainControllerLiopleurodon : CrateReveal
{
    public bool isCrateOpen = true;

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
        LetOut();
        yield return Wait.Seconds(1.2f);
        isCrate = false;
        isCrateOpen = false;
    }

    IEnumerator<Wait?> showCrate()
    {
        isCrateOpen = false;
        yield return Wait.Seconds(0.5f);
        myCrate?.SetFlag(OpenedFlag, false);
        SetLayerRecursively(character, CreatureLayers.Hidden);
        crateJumpSound?.Play();
        crateExplodeSound?.Stop();
        isCrateOpen = true;
    }
}
