using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Builds a container — <see cref="kind"/> "crate" or "egg" — on its object when it is created: the pieces as
/// children, and on the object itself a clip player and a state animator whose flag "isOpened" opens the container
/// (the crate's walls fall and its lid flies off; the egg's cap pops and the shell splits) and, set false again,
/// closes it by running the same movement back. Closed, it hops now and then.
/// Once open, the fallen pieces rest for <see cref="restSeconds"/> and then fade out over <see cref="fadeSeconds"/>,
/// together with everything else drawn below the container (the egg's glow), so nothing lies over the page's
/// picture while the animal is out; closing brings them back at once. The container keeps its layer and its
/// animator's state: only what is drawn changes.
/// </summary>
public sealed class ContainerModel : Component
{
    public const string OpenedFlag = "isOpened";

    public string kind = "crate";

    /// <summary>Seconds the opened pieces lie still after the burst's movement has ended.</summary>
    public float restSeconds = 1f;

    /// <summary>Seconds over which they then fade to nothing.</summary>
    public float fadeSeconds = 0.8f;

    public StateAnimator? Animator { get; private set; }

    readonly List<(Renderer Piece, float Alpha)> _pieces = [];
    readonly HashSet<Renderer> _switchedOff = [];
    float _openFor;

    /// <summary>How much of the container is drawn: 1 closed or bursting, falling to 0 as the opened pieces fade.</summary>
    public float Presence { get; private set; } = 1f;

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

    protected override void OnFirstFrame()
    {
        foreach (var r in Object.GetComponentsInChildren<Renderer>(includeInactive: true)) _pieces.Add((r, r.colour.A));
    }

    protected override void OnStep()
    {
        if (Animator is null) return;
        bool open = Animator.State is StateAnimator.Opening or StateAnimator.Open;
        _openFor = open ? _openFor + Time.Delta : 0f;
        float faded = (_openFor - Animator.Player.ClipLength(Containers.OpenClip) - restSeconds) / MathF.Max(fadeSeconds, 1e-3f);
        float presence = 1f - Math.Clamp(faded, 0f, 1f);
        // Nothing to do while it stands whole; a faded one is kept switched off each frame, whoever switches it on.
        if (presence == 1f && Presence == 1f) return;
        Presence = presence;
        foreach (var (piece, alpha) in _pieces)
        {
            piece.colour = piece.colour with { A = alpha * presence };
            // Switched off when gone, so a faded piece neither hides what is behind it nor throws a shadow; only the
            // pieces switched off here are switched on again, so the tracker's own hiding of the content holds.
            if (presence <= 0f)
            {
                if (piece.Enabled) { _switchedOff.Add(piece); piece.Enabled = false; }
            }
            else if (_switchedOff.Remove(piece)) piece.Enabled = true;
        }
    }
}
