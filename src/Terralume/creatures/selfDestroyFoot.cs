using System.Numerics;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// Sits on the footprint template, so on every print: the print shrinks by one on each axis every <see cref="time"/>
/// seconds (shown between 0 and 8, the stored scale falling on unclamped) and is removed 8 s after it appeared.
/// </summary>
public sealed class selfDestroyFoot : Component
{
    public const float Lifetime = 8f;
    const float ShownMax = 8f;

    public float time;
    public Vector3 currentScale;

    protected override void OnFirstFrame()
    {
        // After the spawner has set the print's scale.
        currentScale = Transform.LocalScale;
        StartRoutine(selfDestroy(), nameof(selfDestroy));
    }

    protected override void OnStep()
    {
        currentScale -= new Vector3(Time.Delta / time);
        Transform.LocalScale = Vector3.Clamp(currentScale, Vector3.Zero, new Vector3(ShownMax));
    }

    IEnumerator<Wait?> selfDestroy()
    {
        yield return Wait.Seconds(Lifetime);
        Object.Destroy();
    }
}
