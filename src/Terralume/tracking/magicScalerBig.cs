using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Audio;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Tracking;

/// <summary>
/// Scales its object by its distance from the scene object named "Camera": <see cref="mainValue"/> divided by the
/// distance × <see cref="divider"/>, clamped to <see cref="min"/>..<see cref="max"/>. Coming closer than 0.18 pings
/// once; the ping is armed again only beyond 0.3, so hovering near the threshold does not ping repeatedly. The
/// <see cref="bump"/> tween is enabled while the distance is below 0.1.
/// </summary>
public sealed class magicScalerBig : Component
{
    const float PingBelow = 0.18f;
    const float RearmAbove = 0.3f;
    const float BumpWithin = 0.1f;

    public bool isCentered;
    public Transform? centerScene;
    public AssetRef pingSound;
    public float mainDistance;
    public float mainValue = 0.9f;
    public float min = 1f;
    public float max = 4f;
    public float divider = 1.5f;
    public ScaleTween? bump;

    AudioSource _audio = null!;

    protected override void OnCreated()
    {
        _audio = Object.AddComponent<AudioSource>();
        centerScene = Runtime.FindByName("Camera")?.Transform;
        if (centerScene is null) Log.Error($"{this}: no object named \"Camera\" to measure the distance from");
        bump = Object.GetComponentsInChildren<ScaleTween>(includeInactive: true).FirstOrDefault();
    }

    protected override void OnStep()
    {
        if (centerScene is null || centerScene.Object.IsDestroyed) return;
        float d = Vector3.Distance(Transform.Position, centerScene.Position);
        mainDistance = d;
        float k = Scalar.Clamp(d * divider, min, max);
        Transform.LocalScale = new Vector3(mainValue / k);
        if (d < PingBelow && !isCentered)
        {
            isCentered = true;
            _audio.PlayOneShot(pingSound);
        }
        if (d > RearmAbove) isCentered = false;
        if (bump is not null) bump.Enabled = d > -BumpWithin && d < BumpWithin;
    }
}
