using Terralume.Platform.Animation;
using Terralume.Platform.Audio;
using Terralume.Platform.Physics;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// Animates one raptor of the pack from its navigation agent's speed — "idle" while it stands, "walk" faster as the
/// agent goes faster — whatever layer it is on, and plays its bite and roar each after its own <see cref="delay"/>,
/// so one command makes the pack act one after the other.
/// </summary>
public sealed class velociraptorCharacterController : Component
{
    public AudioSource? bite;
    public AudioSource? scream;
    public SceneObject? Dinosaur;
    public float delay;
    public ClipPlayer? myDinosaur;
    public NavAgent? myController;
    public float currentSpeed;
    public float speedDoubler = 1f;

    // The page under the pack: the agent runs where its area lets it, and the raptor is then kept whole on the paper.
    PageKeeper? _page;

    protected override void OnFirstFrame()
    {
        Dinosaur = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        myDinosaur = Dinosaur?.GetComponent<ClipPlayer>();
        myController = GetComponent<NavAgent>();
        _page = PageKeeper.For(this);
    }

    protected override void OnStep()
    {
        currentSpeed = myController!.velocity.Length();
        if (currentSpeed > 0) CreatureSteering.Loop(myDinosaur!, "walk", speedDoubler * currentSpeed, 0.6f);
        else CreatureSteering.Loop(myDinosaur!, "idle", 1f, 0.6f);
        _page?.Contain();
    }

    public void biteAction() => StartRoutine(Act("bite", bite), "biteAnimation");

    public void screamAction() => StartRoutine(Act("wakeup", scream), "screamAnimation");

    /// <summary>The bite and the roar: after the delay, the clip over the gait on layer 1 and its sound.</summary>
    IEnumerator<Wait?> Act(string clip, AudioSource? sound)
    {
        yield return Wait.Seconds(delay);
        CreatureSteering.Overlay(myDinosaur!, clip, 0.5f);
        sound?.Play();
        yield return Wait.Seconds(myDinosaur!.DefaultState?.Length ?? 0f);
    }
}
