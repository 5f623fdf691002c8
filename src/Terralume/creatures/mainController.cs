using Terralume.Platform.Routines;

namespace Terralume.Creatures;

/// <summary>
/// Shuts one animal in its crate or egg and lets it out, by the crate toggle (<see cref="OnCrate"/>): on, the
/// container bursts open, the animal appears at its starting pose and roars; off, the animal is hidden and the closed
/// container shows again with a rattle. An egg (<see cref="isEgg"/>) keeps its layer and opens and closes by its
/// animator alone.
/// </summary>
public sealed class mainController : CrateReveal
{
    public bool isEgg;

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
        LetOut();
        yield return Wait.Seconds(0.8f);
        if (!isEgg) SetLayerRecursively(crate, CreatureLayers.Hidden);
        isCrate = false;
    }
}
