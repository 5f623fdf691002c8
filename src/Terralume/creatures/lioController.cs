/*
 * Runs the swimming animal frame by frame. OnCreated and OnFirstFrame find the joystick, the
 * character controller and the model; OnStep then picks the clip and sound from the last frame's
 * speed, and afterwards steers and moves the root. Two routines play the movement sound and the
 * idle call, taking turns through one shared flag. Bite and scream are started from outside and
 * run beside them.
 */
using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Physics;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// The swimming reptile: the walking controller without flight, steered by the joystick relative to the camera, with
/// a sound of its own while it moves (<see cref="walk"/>, repeated back to back) and its idle call while it rests.
/// An idle call under way is heard to its end before the movement sound starts.
/// </summary>
public sealed class lioController : Component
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
    public AudioSource? walk;
    /// <summary>
    /// Up while either sound routine is waiting, which keeps OnStep from starting another. A
    /// movement sound is also heard to its end after the animal stops, before the idle call begins.
    /// </summary>
    public bool audioIsplaying;
    public SceneObject? Dinosaur;
    public float speedTrigger = 0.2f;
    public float speedDivision = 1.5f;
    public float bitePause = 0.5f;
    public ClipPlayer? myDinosaur;

    protected override void OnCreated()
    {
        moveDirection = Transform.TransformDirection(Vector3.UnitZ);
        leftJoystick = Runtime.FindFirst<TouchJoystick>();
    }

    protected override void OnFirstFrame()
    {
        // OnStep relies on this controller and on a first child that carries a ClipPlayer, so the
        // root needs both.
        controller = GetComponent<CharacterController>();
        Dinosaur = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        myDinosaur = Dinosaur?.GetComponent<ClipPlayer>();
    }

    protected override void OnStep()
    {
        float dt = Time.Delta;
        var v = controller!.velocity;
        horizontalSpeed = new Vector3(v.X, 0, v.Z).Length();
        // Taken before steering updates moveSpeed, so clip and sound follow the speed of the frame
        // before.
        currentSpeed = moveSpeed;

        // Only clips and sounds depend on the layer; steering and gravity below run for a hidden
        // animal too.
        if (Dinosaur!.Layer == CreatureLayers.Shown)
        {
            if (currentSpeed > speedTrigger)
            {
                if (!audioIsplaying) StartRoutine(dinowalkEvents(), nameof(dinowalkEvents));
                // The steered speed chooses the clip, but the controller's own horizontal velocity
                // sets this value: 3 divided by 1.5 gives 2.
                CreatureSteering.Loop(myDinosaur!, "walk", horizontalSpeed / speedDivision, 0.5f);
            }
            else
            {
                if (!audioIsplaying) StartRoutine(dinoidleEvents(), nameof(dinoidleEvents));
                myDinosaur!.FadeTo("idle", 1.4f);
            }
        }

        // Steering comes first because the move uses the direction and speed it writes. The
        // grounded value it reads was left by the previous frame's move.
        CreatureSteering.UpdateSmoothedMovementDirection(Runtime, leftJoystick, ref moveDirection, ref moveSpeed, speed, smoothSpeed, smoothDirection, grounded, dt);
        CreatureSteering.FallMoveAndFace(this, controller, moveDirection, moveSpeed, gravity, ref verticalSpeed, ref grounded, dt);
    }

    public void biteAction() => StartRoutine(biteAnimation(), nameof(biteAnimation));

    public void screamAction() => StartRoutine(screamAnimation(), nameof(screamAnimation));

    public float GetSpeed() => moveSpeed;

    public Vector3 GetDirection() => moveDirection;

    IEnumerator<Wait?> dinowalkEvents()
    {
        audioIsplaying = true;
        idle?.Stop();
        walk?.Play();
        // With no walk source the wait is zero, and the flag is still lowered afterwards.
        yield return Wait.Seconds(walk?.ClipLength ?? 0f);
        audioIsplaying = false;
    }

    IEnumerator<Wait?> dinoidleEvents()
    {
        audioIsplaying = true;
        idle?.Play();
        yield return Wait.Seconds(idle?.ClipLength ?? 0f);
        audioIsplaying = false;
    }

    /// <summary>
    /// Leaves audioIsplaying alone, as the scream does, so either can sound over the idle call or
    /// the movement sound.
    /// </summary>
    IEnumerator<Wait?> biteAnimation()
    {
        float length = CreatureSteering.Overlay(myDinosaur!, "bite", bitePause);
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
