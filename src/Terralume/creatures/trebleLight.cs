using Terralume.Platform.Rendering;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>Makes the light on its object flicker like a fire: a new intensity from 1.9 to 5.4 every other frame.</summary>
public sealed class trebleLight : Component
{
    public bool isFiring;
    public Light? myLight;

    protected override void OnFirstFrame() => myLight = GetComponent<Light>();

    protected override void OnStep()
    {
        if (isFiring) return;
        isFiring = true;
        StartRoutine(lightFire(), nameof(lightFire));
    }

    IEnumerator<Wait?> lightFire()
    {
        if (myLight is not null) myLight.intensity = Runtime.Random.Range(1.9f, 5.4f);
        // Routines resume after the frame's steps: this one ends next frame, and the frame after starts a new one.
        yield return Wait.Seconds(0);
        isFiring = false;
    }
}
