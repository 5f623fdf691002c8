using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Maths;
using Terralume.Platform.Physics;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Creatures;

/// <summary>
/// Brings one dinosaur on the page to life. It sits on the animal's root, next to a <see cref="CharacterController"/>;
/// the root's first child is the model with its clip player. Each frame it steers from the scene's
/// <see cref="TouchJoystick"/> relative to the camera, moves under gravity, faces the way it travels and cross-fades
/// "walk" and "idle" by speed. A flyer (<see cref="canFly"/>) also rises to <see cref="newPosition"/> while its fly
/// toggle is on, flying with "fly" and "flyidle". Animation and sound decisions are taken only while the model is on
/// the shown layer, so an animal shut in its crate still moves but stays quiet.
/// Idle calls and wing beats come from two small routines that never run together (<see cref="audioIsplaying"/>).
/// </summary>
public sealed class dinoController : Component
{
    public float speed = 3f;
    public float gravity = 20f;
    public float horizontalSpeed;
    public float smoothSpeed = 10f;
    public float smoothDirection = 10f;
    public TouchJoystick? leftJoystick;
    public Vector3 moveDirection;
    public float verticalSpeed;
    public float moveSpeed;
    public bool grounded;
    public CharacterController? controller;
    public bool canFly;
    public float currentSpeed;
    public AudioSource? idle;
    public AudioSource? bite;
    public AudioSource? scream;
    public AudioSource? flySound;
    public bool audioIsplaying;
    public SceneObject? Dinosaur;
    public float speedTrigger = 0.2f;
    public float speedDivision = 1.5f;
    public float bitePause = 0.5f;
    public Toggle? flyCheckButton;
    public Toggle? crateCheckButton;
    /// <summary>True while airborne: it mirrors the fly toggle (the name reads the other way).</summary>
    public bool isLanded;
    public Vector3 newPosition;
    public Vector3 originalPosition;
    public float smoothTakeOff;
    public float smoothLand;
    public Vector3 velocity;
    public ClipPlayer? myDinosaur;

    protected override void OnCreated()
    {
        moveDirection = Transform.TransformDirection(Vector3.UnitZ);
        leftJoystick = Runtime.FindFirst<TouchJoystick>();
        if (!canFly) return;
        flyCheckButton = Runtime.FindByName("flyCheckButton")?.GetComponent<Toggle>();
        crateCheckButton = Runtime.FindByName("CrateCheckButton")?.GetComponent<Toggle>();
    }

    protected override void OnFirstFrame()
    {
        controller = GetComponent<CharacterController>();
        Dinosaur = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        myDinosaur = Dinosaur?.GetComponent<ClipPlayer>();
    }

    protected override void OnStep()
    {
        float dt = Time.Delta;
        bool shown = Dinosaur!.Layer == CreatureLayers.Shown;
        if (canFly) Hover(shown, dt);

        var v = controller!.velocity;
        horizontalSpeed = new Vector3(v.X, 0, v.Z).Length();
        currentSpeed = moveSpeed;

        if (shown) AnimateAndCall();

        CreatureSteering.UpdateSmoothedMovementDirection(Runtime, leftJoystick, ref moveDirection, ref moveSpeed, speed, smoothSpeed, smoothDirection, grounded, dt);
        CreatureSteering.FallMoveAndFace(this, controller, moveDirection, moveSpeed, gravity, ref verticalSpeed, ref grounded, dt);
    }

    void Hover(bool shown, float dt)
    {
        var model = Dinosaur!.Transform;
        // The smoothing time is a factor of the frame time, not a fixed number of seconds.
        if (isLanded)
        {
            // Rising waits until the animal is out of its container; landing goes on while it is shut away.
            if (shown) model.LocalPosition = Scalar.SmoothDamp(model.LocalPosition, newPosition, ref velocity, smoothTakeOff * dt, dt);
        }
        else model.LocalPosition = Scalar.SmoothDamp(model.LocalPosition, originalPosition, ref velocity, smoothLand * dt, dt);
    }

    void AnimateAndCall()
    {
        bool flying = canFly && isLanded;
        if (currentSpeed > speedTrigger)
        {
            if (!audioIsplaying) StartRoutine(dinowalkEvents(), nameof(dinowalkEvents));
            if (flying) CreatureSteering.Loop(myDinosaur!, "fly", 1f, 0.2f);
            else CreatureSteering.Loop(myDinosaur!, "walk", horizontalSpeed / speedDivision, 0.5f);
            return;
        }
        if (!audioIsplaying) StartRoutine(dinoidleEvents(), nameof(dinoidleEvents));
        if (flying) CreatureSteering.Loop(myDinosaur!, "flyidle", 0.3f, 0.3f);
        else if (canFly)
        {
            myDinosaur!.FadeTo("idle", 1.0f);
            flySound?.Stop();
        }
        else myDinosaur!.FadeTo("idle", 1.4f);
    }

    public void biteAction() => StartRoutine(biteAnimation(), nameof(biteAnimation));

    public void screamAction() => StartRoutine(screamAnimation(), nameof(screamAnimation));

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

    public float GetSpeed() => moveSpeed;

    public Vector3 GetDirection() => moveDirection;

    IEnumerator<Wait?> dinowalkEvents()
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

    IEnumerator<Wait?> dinoidleEvents()
    {
        audioIsplaying = true;
        if (canFly && isLanded)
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

    IEnumerator<Wait?> biteAnimation()
    {
        string clip = canFly && isLanded ? "biteFly" : "bite";
        float length = CreatureSteering.Overlay(myDinosaur!, clip, bitePause);
        bite?.Play();
        yield return Wait.Seconds(length);
    }

    IEnumerator<Wait?> screamAnimation()
    {
        CreatureSteering.Overlay(myDinosaur!, "wakeup", 0.2f);
        scream?.Play();
        yield return Wait.Seconds(myDinosaur!.DefaultState?.Length ?? 0f);
    }
}
