using Terralume.Platform.Audio;
using Terralume.Platform.Routines;

namespace Terralume.Creatures;

/// <summary>
/// The swimming reptile: the walking controller without flight, steered by the joystick relative to the camera, with
/// a sound of its own while it moves (<see cref="walk"/>, repeated back to back) and its idle call while it rests.
/// An idle call under way is heard to its end before the movement sound starts.
/// </summary>
public sealed class lioController : SteeredCreature
{
    public AudioSource? walk;

    protected override IEnumerator<Wait?> dinowalkEvents()
    {
        audioIsplaying = true;
        idle?.Stop();
        walk?.Play();
        yield return Wait.Seconds(walk?.ClipLength ?? 0f);
        audioIsplaying = false;
    }

    protected override IEnumerator<Wait?> dinoidleEvents()
    {
        audioIsplaying = true;
        idle?.Play();
        yield return Wait.Seconds(idle?.ClipLength ?? 0f);
        audioIsplaying = false;
    }
}
