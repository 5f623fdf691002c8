using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Maths;
using Terralume.Platform.Physics;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// What the walking dinosaur and the swimming reptile share, field for field and routine for routine: the joystick
/// steering relative to the camera, gravity, facing, the clip cross-fades by speed, the bite and the roar, and the
/// rule that animation and calls are decided only while the model is on the shown layer. A controller adds its own
/// movement and idle calls (which never run together: <see cref="audioIsplaying"/>) and, for a flyer, its flight.
/// Scene files set the fields by name, so their names are the controllers' own.
/// </summary>
public abstract class SteeredCreature : Component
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
    public float currentSpeed;
    public AudioSource? idle;
    public AudioSource? bite;
    public AudioSource? scream;
    public bool audioIsplaying;
    public SceneObject? Dinosaur;
    public float speedTrigger = 0.2f;
    public float speedDivision = 1.5f;
    public float bitePause = 0.5f;
    public ClipPlayer? myDinosaur;

    // The page under the animal, where the scene gives its outline: the animal turns back before leaving it.
    PageKeeper? _page;

    protected override void OnCreated()
    {
        moveDirection = Transform.TransformDirection(Vector3.UnitZ);
        leftJoystick = Runtime.FindFirst<TouchJoystick>();
    }

    protected override void OnFirstFrame()
    {
        controller = GetComponent<CharacterController>();
        Dinosaur = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        myDinosaur = Dinosaur?.GetComponent<ClipPlayer>();
        _page = PageKeeper.For(this);
    }

    protected override void OnStep()
    {
        float dt = Time.Delta;
        bool shown = Dinosaur!.Layer == CreatureLayers.Shown;
        BeforeMoving(shown, dt);

        var v = controller!.velocity;
        horizontalSpeed = new Vector3(v.X, 0, v.Z).Length();
        currentSpeed = moveSpeed;

        if (shown) AnimateAndCall();

        CreatureSteering.UpdateSmoothedMovementDirection(Runtime, leftJoystick, ref moveDirection, ref moveSpeed, speed, smoothSpeed, smoothDirection, grounded, dt);
        _page?.Approach(ref moveDirection, ref moveSpeed);
        CreatureSteering.FallMoveAndFace(this, controller, moveDirection, moveSpeed, gravity, ref verticalSpeed, ref grounded, dt);
        _page?.Contain();
    }

    /// <summary>What a controller does each frame before the speeds are read (a flyer rises or lands).</summary>
    protected virtual void BeforeMoving(bool shown, float dt) { }

    void AnimateAndCall()
    {
        if (currentSpeed > speedTrigger)
        {
            if (!audioIsplaying) StartRoutine(dinowalkEvents(), nameof(dinowalkEvents));
            PlayMoving();
            return;
        }
        if (!audioIsplaying) StartRoutine(dinoidleEvents(), nameof(dinoidleEvents));
        PlayResting();
    }

    /// <summary>The clip while moving: "walk", faster as the animal goes faster.</summary>
    protected virtual void PlayMoving() => CreatureSteering.Loop(myDinosaur!, "walk", horizontalSpeed / speedDivision, 0.5f);

    /// <summary>The clip at rest: "idle".</summary>
    protected virtual void PlayResting() => myDinosaur!.FadeTo("idle", 1.4f);

    /// <summary>The sound of moving; it sets <see cref="audioIsplaying"/> while it runs.</summary>
    protected abstract IEnumerator<Wait?> dinowalkEvents();

    /// <summary>The call at rest; it sets <see cref="audioIsplaying"/> while it runs.</summary>
    protected abstract IEnumerator<Wait?> dinoidleEvents();

    /// <summary>The bite's clip: "bite", unless a controller knows better.</summary>
    protected virtual string BiteClip => "bite";

    public void biteAction() => StartRoutine(biteAnimation(), nameof(biteAnimation));

    public void screamAction() => StartRoutine(screamAnimation(), nameof(screamAnimation));

    /// <summary>
    /// Turns the animal, standing still, across the camera's sight, the way round its current facing is nearer (see
    /// <see cref="Presentation"/>); the crate reveal calls it once the animal is back at its starting pose. The facing
    /// is the travel direction, so the next frames keep it, as a released joystick does.
    /// </summary>
    public void Present()
    {
        moveSpeed = 0;
        // Turned, a wide or long animal may reach past the paper and be moved back onto it; seen from its new place it
        // turns once more, by a little, and that place holds.
        for (int turn = 0; turn < 2; turn++)
        {
            moveDirection = Presentation.SideOn(Runtime, Transform.Position, Transform.Forward);
            Transform.Rotation = Rotations.LookRotation(moveDirection, Vector3.UnitY);
            _page?.Contain();
        }
    }

    public float GetSpeed() => moveSpeed;

    public Vector3 GetDirection() => moveDirection;

    IEnumerator<Wait?> biteAnimation()
    {
        float length = CreatureSteering.Overlay(myDinosaur!, BiteClip, bitePause);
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
