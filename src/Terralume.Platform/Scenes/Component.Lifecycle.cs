namespace Terralume.Platform.Scenes;

/// <summary>
/// The lifecycle's transitions, written once: every path that adds, activates, loads, copies or removes a component
/// goes through these, and only these set the flags. Each transition checks that it is due, so callers just ask for
/// it; a moment's failure is contained by the runtime's guard and the transition still counts as made.
/// </summary>
public abstract partial class Component
{
    /// <summary>Creation has run (or has been tried and failed).</summary>
    internal bool Created { get; private set; }
    /// <summary>The enable moment ran last of enable and disable, so a disable moment is owed.</summary>
    internal bool EnabledCalled { get; private set; }
    /// <summary>The first-frame moment has run.</summary>
    internal bool Started { get; private set; }
    internal bool Destroyed { get; private set; }

    /// <summary>Creation, once, when the component's object is active; an inactive object's components wait.</summary>
    internal void Create()
    {
        if (Created || Destroyed || !Object.ActiveInHierarchy) return;
        Created = true;   // set first: a creation moment that switches the component on gets its enable moment at once
        Runtime.Guard(this, "creation", OnCreated);
    }

    /// <summary>The enable moment, when created, enabled, on an active object and not already enabled.</summary>
    internal void Enable()
    {
        if (!Created || EnabledCalled || !IsActiveAndEnabled) return;
        EnabledCalled = true;
        Runtime.Guard(this, "enable", OnEnabled);
    }

    /// <summary>Creation and then the enable moment: for a component that arrives on its own, not with a scene.</summary>
    internal void CreateAndEnable()
    {
        Create();
        Enable();
    }

    /// <summary>The first-frame moment, once, in the first frame in which the component is created and enabled.</summary>
    internal void StartIfDue()
    {
        if (Started || !Created || !IsActiveAndEnabled) return;
        Started = true;
        Runtime.Guard(this, "first frame", OnFirstFrame);
    }

    /// <summary>The disable moment, owed once for each enable moment.</summary>
    internal void Disable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Runtime.Guard(this, "disable", OnDisabled);
    }

    /// <summary>Disabled if still enabled, its routines stopped, then the destruction moment if it was ever created.</summary>
    internal void Destroy()
    {
        if (Destroyed) return;
        Disable();
        Destroyed = true;
        Runtime.Routines.StopAll(this);
        if (Created) Runtime.Guard(this, "destruction", OnDestroyed);
    }

    /// <summary>The quit moment, for a live component that was created.</summary>
    internal void Quit()
    {
        if (Destroyed || !Created) return;
        Runtime.Guard(this, "quit", OnQuit);
    }
}
