using Microsoft.Extensions.Logging;
using Terralume.Platform.Routines;
using Terralume.Platform.Services;
using Terralume.Platform.Timing;

namespace Terralume.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Public fields are set from the scene file; private fields hold state.
///
/// The moments, in the order the runtime calls them:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component exists and its scene's fields and references are set.
///   Components of one scene are all created (in file order) before any of them is enabled.
///   A component on an inactive object is created when its object first becomes active.</item>
/// <item><see cref="OnEnabled"/> after creation and each time it or its object becomes active again.</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame in which it is enabled, before any
///   component's <see cref="OnStep"/> of that frame.</item>
/// <item><see cref="OnStep"/> each frame while enabled (only for components that override it).</item>
/// <item><see cref="OnTrigger"/> after the frame's steps, for each contact reported in that frame.</item>
/// <item>Step routines resume after the frame's steps and triggers; end-of-frame waits after rendering.</item>
/// <item><see cref="OnDisabled"/> when it or its object becomes inactive, and before destruction.</item>
/// <item><see cref="OnQuit"/> when the application quits, before the final destruction of every object.</item>
/// <item><see cref="OnDestroyed"/> once, when its object is destroyed (at the end of the frame) or its scene unloads.</item>
/// </list>
/// An exception in any moment is logged with the object, the component type and the moment; the frame goes on.
/// </summary>
public abstract partial class Component
{
    bool _enabled = true;
    internal bool HasStep;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;

    // Shortcuts to the services components use most.
    protected ISettingsStore Settings => Runtime.Services.Settings;
    /// <summary>The log under this component's class (public: the helpers a component calls write under it too).</summary>
    public ILogger Log => _log ??= Runtime.Services.Logs.CreateLogger(GetType().FullName ?? GetType().Name);
    ILogger? _log;
    protected GameTime Time => Runtime.Time;

    /// <summary>An enabled component on an active object runs its step and receives its moments.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) Enable(); else Disable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Object.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnStep() { }
    protected virtual void OnTrigger(SceneObject other) { }
    protected virtual void OnDisabled() { }
    protected virtual void OnQuit() { }
    protected virtual void OnDestroyed() { }

    // The runtime's way in to the moments that are not transitions (those are in Component.Lifecycle.cs).
    internal void RunStep() => OnStep();
    internal void RunTrigger(SceneObject other) => OnTrigger(other);

    /// <summary>Starts a step routine owned by this component. Its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> steps, string? name = null) => Runtime.Routines.Start(this, steps, name);

    /// <summary>Stops every routine this component started.</summary>
    public void StopRoutines() => Runtime.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    public override string ToString() => $"{Object?.Name ?? "?"} ({GetType().Name})";
}
