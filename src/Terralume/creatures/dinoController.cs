using System.Numerics;
using Terralume.Platform.Audio;
using Terralume.Platform.Maths;
using Terralume.Platform.Routines;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// Brings one dinosaur on the page to life. It sits on the animal's root, next to a character controller; the root's
/// first child is the model with its clip player. Each frame it steers from the scene's <see cref="TouchJoystick"/>
/// relative to the camera, moves under gravity, faces the way it travels and cross-fades "walk" and "idle" by speed
/// (all shared with the swimming reptile, <see cref="SteeredCreature"/>). A flyer (<see cref="canFly"/>) also rises
/// to <see cref="newPosition"/> while its fly toggle is on, flying with "fly" and "flyidle". Animation and sound
/// decisions are taken only while the model is on the shown layer, so an animal shut in its crate still moves but
/// stays quiet. Idle calls and wing beats come from two small routines that never run together.
/// </summary>
public sealed class dinoController : SteeredCreature
{
    public bool canFly;
    public AudioSource? flySound;
    public Toggle? flyCheckButton;
    public Toggle? crateCheckButton;
    /// <summary>True while airborne: it mirrors the fly toggle (the name reads the other way).</summary>
    public bool isLanded;
    public Vector3 newPosition;
    public Vector3 originalPosition;
    public float smoothTakeOff;
    public float smoothLand;
    public Vector3 velocity;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!canFly) return;
        flyCheckButton = Runtime.FindByName("flyCheckButton")?.GetComponent<Toggle>();
        crateCheckButton = Runtime.FindByName("CrateCheckButton")?.GetComponent<Toggle>();
    }

    protected override void BeforeMoving(bool shown, float dt)
    {
        if (!canFly) return;
        var model = Dinosaur!.Transform;
        // The smoothing time is a factor of the frame time, not a fixed number of seconds.
        if (isLanded)
        {
            // Rising waits until the animal is out of its container; landing goes on while it is shut away.
            if (shown) model.LocalPosition = Scalar.SmoothDamp(model.LocalPosition, newPosition, ref velocity, smoothTakeOff * dt, dt);
        }
        else model.LocalPosition = Scalar.SmoothDamp(model.LocalPosition, originalPosition, ref velocity, smoothLand * dt, dt);
    }

    bool Flying => canFly && isLanded;

    protected override void PlayMoving()
    {
        if (Flying) CreatureSteering.Loop(myDinosaur!, "fly", 1f, 0.2f);
        else base.PlayMoving();
    }

    protected override void PlayResting()
    {
        if (Flying) CreatureSteering.Loop(myDinosaur!, "flyidle", 0.3f, 0.3f);
        else if (canFly)
        {
            myDinosaur!.FadeTo("idle", 1.0f);
            flySound?.Stop();
        }
        else base.PlayResting();
    }

    protected override string BiteClip => Flying ? "biteFly" : "bite";

    public void OnFly()
    {
        if (flyCheckButton is not null) isLanded = flyCheckButton.Value;
    }

    public void OnCrate()
    {
        if (crateCheckButton is null || crateCheckButton.Value) return;
        // Setting the value tells the toggle's listeners (a bound OnFly) as a switch by hand would; before the toggle
        // has started it is the value it starts with.
        if (flyCheckButton is not null) flyCheckButton.Value = true;
        isLanded = true;
    }

    protected override IEnumerator<Wait?> dinowalkEvents()
    {
        audioIsplaying = true;
        idle?.Stop();
        if (isLanded)
        {
            flySound?.Play();
            yield return Wait.Seconds(1.5f);
        }
        yield return Wait.Seconds(0);
        audioIsplaying = false;
    }

    protected override IEnumerator<Wait?> dinoidleEvents()
    {
        audioIsplaying = true;
        if (Flying)
        {
            flySound?.Play();
            yield return Wait.Seconds(1.5f);
        }
        else
        {
            idle?.Play();
            yield return Wait.Seconds(idle?.ClipLength ?? 0f);
        }
        audioIsplaying = false;
    }
}
