using Terralume.Platform.Animation;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Builds a container — <see cref="kind"/> "crate" or "egg" — on its object when it is created: the pieces as
/// children, and on the object itself a clip player and a state animator whose flag "isOpened" opens the container
/// (the crate's walls fall and its lid flies off; the egg's cap pops and the shell splits) and, set false again,
/// closes it by running the same movement back. Closed, it hops now and then.
/// </summary>
public sealed class ContainerModel : Component
{
    public const string OpenedFlag = "isOpened";

    public string kind = "crate";

    public StateAnimator? Animator { get; private set; }

    protected override void OnCreated()
    {
        if (!Bestiary.ContainerKinds.Contains(kind))
        {
            Log.Error($"{this}: no container kind '{kind}'");
            return;
        }
        Bestiary.Shared(kind).Dress(Object);
        Animator = Object.AddComponent<StateAnimator>();
        Animator.OpenAndClose(OpenedFlag, Containers.ShutClip, Containers.OpenClip);
    }
}
