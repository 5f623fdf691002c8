using Microsoft.Extensions.Logging;
using Terralume.Platform.Maths;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Timing;

namespace Terralume.Platform;

/// <summary>
/// Owns the scenes, their objects and components, and runs frames. One frame, in order:
/// <list type="number">
/// <item>game time advances;</item>
/// <item>a requested scene load takes effect (an at-once load, or a background load that is ready);</item>
/// <item>components added since the last frame join, and enabled ones that have not started get their first-frame moment;</item>
/// <item>frame systems run their early pass (input, widget events, AR events);</item>
/// <item>each enabled component with a step runs it, in creation order;</item>
/// <item>trigger contacts are delivered;</item>
/// <item>step routines resume;</item>
/// <item>frame systems run their late pass (tweens, layout);</item>
/// <item>destruction requested during the frame is carried out;</item>
/// <item>the host renders;</item>
/// <item>end-of-frame routines resume, and their destructions are carried out; a requested quit ends the run.</item>
/// </list>
/// Everything runs on the calling thread. Lists, not sets, keep every pass in a fixed order.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] static Runtime? _current;

    readonly List<Component> _components = new();   // joined, in creation order
    readonly List<Component> _joining = new();      // added during a frame, join at the next boundary
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<SceneObject> _kept = new();       // roots kept across scene loads
    readonly List<(SceneObject Target, SceneObject Other)> _triggers = new();
    readonly List<IFrameSystem> _systems = new();
    bool _quitDone;

    public Runtime(PlatformServices services, SceneCatalog catalog, ComponentTypes types)
    {
        Services = services;
        Catalog = catalog;
        Types = types;
        Log = services.Logs.CreateLogger<Runtime>();
        Dialogs = new Dialogs(services.Logs.CreateLogger<Dialogs>());
        Routines = new RoutineScheduler(this);
        Random = new RandomRange(services.RandomSeed);
        ActiveScene = new Scene("");
        _systems.Add(new Physics.PhysicsWorld(this));   // colliders and controllers need no host to work; contacts are found first
    }

    /// <summary>The runtime whose frame or scene build is running on this thread (for the few static helpers).</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is running on this thread.");

    public PlatformServices Services { get; }
    /// <summary>The engine's own log: failing components and systems, scene loads.</summary>
    internal ILogger Log { get; }
    public SceneCatalog Catalog { get; }
    public ComponentTypes Types { get; }
    public Dialogs Dialogs { get; }
    public GameTime Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public RandomRange Random { get; }
    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    public IReadOnlyList<SceneObject> KeptObjects => _kept;
    public bool HasQuit => _quitDone;

    /// <summary>Raised after a scene has been built and enabled, before its first frame.</summary>
    public event Action<Scene>? SceneBuilt;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);
    public T? GetSystem<T>() where T : class => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Makes this the runtime of the calling thread while <paramref name="action"/> runs.</summary>
    public void Enter(Action action)
    {
        var before = _current;
        _current = this;
        try { action(); }
        finally { _current = before; }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>; <paramref name="render"/> draws it.</summary>
    public void RunFrame(float deltaSeconds, Action? render = null) => Enter(() =>
    {
        Time.Advance(deltaSeconds);
        ApplyPendingLoad();
        JoinAndStart();
        foreach (var s in _systems) GuardSystem(s, "early pass", s.EarlyPass);
        foreach (var c in _components)
        {
            if (!c.HasStep || !c.Started || !c.IsActiveAndEnabled) continue;
            // Inline rather than through Guard: this loop runs for every stepping component every frame.
            try { c.RunStep(); }
            catch (Exception ex) { Report(c, "step", ex); }
        }
        DeliverTriggers();
        Routines.ResumeAfterSteps();
        foreach (var s in _systems) GuardSystem(s, "late pass", s.LatePass);
        FlushDestroys();
        render?.Invoke();
        Routines.ResumeAtEndOfFrame();
        FlushDestroys();
        if (Services.Device.QuitRequested) QuitNow();
    });

    /// <summary>The application-quit moment for every component, then every object is destroyed.</summary>
    public void QuitNow() => Enter(() =>
    {
        if (_quitDone) return;
        _quitDone = true;
        foreach (var c in _components.ToArray()) c.Quit();
        foreach (var root in AllRoots().ToArray()) DestroyNow(root);
        ActiveScene = new Scene("");
    });

    // ---- objects ----

    /// <summary>A new empty object in the active scene, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) { obj.Scene = ActiveScene; ActiveScene.Roots.Add(obj); }
        else { obj.Scene = parent.Object.Scene; obj.Transform.SetParent(parent, keepWorldPose: false); }
        return obj;
    }

    /// <summary>Asks for destruction of an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across every later scene load.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.KeptAcrossScenes || obj.IsDestroyed) return;
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, keepWorldPose: true);
        obj.Scene?.Roots.Remove(obj);
        foreach (var o in obj.SelfAndDescendants()) o.Scene = null;
        _kept.Add(obj);
    }

    /// <summary>Every root: objects kept across scenes first, then the active scene's in order.</summary>
    public IEnumerable<SceneObject> AllRoots() => _kept.Concat(ActiveScene.Roots).Where(o => !o.IsDestroyed);

    /// <summary>Every live object, depth-first from the roots.</summary>
    public IEnumerable<SceneObject> AllObjects() => AllRoots().SelectMany(r => r.SelfAndDescendants());

    /// <summary>Queues a trigger contact; it is delivered after the frame's steps.</summary>
    public void ReportTrigger(SceneObject target, SceneObject other) => _triggers.Add((target, other));

    internal Component NewComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component class.");
        var c = (Component)Activator.CreateInstance(type)!;
        c.HasStep = StepTable.HasStep(type);
        return c;
    }

    /// <summary>A component added at run time: created (and enabled) at once, joins the frame passes at the next frame.</summary>
    internal void ComponentAdded(Component c, bool createNow)
    {
        _joining.Add(c);
        if (createNow) c.CreateAndEnable();
    }

    internal void HierarchyActivityChanged(SceneObject root, bool nowActive)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (nowActive && !o.ActiveInHierarchy) continue;   // an inactive child stays inactive
            foreach (var c in o.Components.ToArray())
            {
                if (nowActive) c.CreateAndEnable();
                else c.Disable();
            }
        }
    }

    void JoinAndStart()
    {
        if (_joining.Count > 0)
        {
            _components.AddRange(_joining);
            _joining.Clear();
        }
        // Index loop: a first-frame moment may add components; they wait for the next boundary.
        int count = _components.Count;
        for (int i = 0; i < count; i++) _components[i].StartIfDue();
    }

    void DeliverTriggers()
    {
        if (_triggers.Count == 0) return;
        var batch = _triggers.ToArray();
        _triggers.Clear();
        foreach (var (target, other) in batch)
        {
            if (target.IsDestroyed || !target.ActiveInHierarchy) continue;
            foreach (var c in target.Components.ToArray())
                if (c.IsActiveAndEnabled && c.Started) Guard(c, "trigger", () => c.RunTrigger(other));
        }
    }

    void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToList();
        // Every component of the tree is disabled before any is destroyed, so no destruction moment meets a
        // neighbour that still thinks itself enabled.
        foreach (var o in all)
            foreach (var c in o.Components) c.Disable();
        foreach (var o in all)
        {
            foreach (var c in o.Components) c.Destroy();
            o.IsDestroyed = true;
        }
        _components.RemoveAll(c => c.Destroyed);
        _joining.RemoveAll(c => c.Destroyed);
        if (obj.Transform.Parent is null)
        {
            obj.Scene?.Roots.Remove(obj);
            _kept.Remove(obj);
        }
        obj.Transform.DetachForDestroy();
    }

    // ---- failure containment ----

    /// <summary>Runs a component's code; a failure is logged with the object, type and moment, and the frame goes on.</summary>
    internal void Guard(Component c, string moment, Action action)
    {
        try { action(); }
        catch (Exception ex) { Report(c, moment, ex); }
    }

    /// <summary>
    /// Raises an event one listener at a time, each guarded as a moment of the component it belongs to (or of
    /// <paramref name="source"/>), so one failing listener does not starve the others.
    /// </summary>
    internal void RaiseGuarded<T>(Component source, Action<T>? handlers, T args, string moment)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var handler = (Action<T>)d;
            Guard(handler.Target as Component ?? source, moment, () => handler(args));
        }
    }

    /// <summary>Raises one of the runtime's own events, each listener guarded: a failing listener is logged and the others still hear it.</summary>
    internal void RaiseToHost<T>(Action<T>? handlers, T args, string moment)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(args); }
            catch (Exception ex) { Log.Error($"a listener of {moment} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    internal void Report(Component c, string moment, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{c.Object?.Name ?? "?"} ({c.GetType().Name}) failed in {moment}: {inner.GetType().Name}: {inner.Message}");
    }

    internal bool GuardCheck(Component c, string moment, Func<bool> condition)
    {
        bool result = false;
        Guard(c, moment, () => { result = condition(); });
        return result;
    }

    void GuardSystem(IFrameSystem s, string moment, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"{s.GetType().Name} failed in {moment}: {ex.GetType().Name}: {ex.Message}"); }
    }
}

/// <summary>Engine-side work that runs every frame around the components: input, widgets, AR.</summary>
public interface IFrameSystem
{
    void EarlyPass() { }
    void LatePass() { }
}

/// <summary>Remembers which component classes override the step, so only those are called each frame.</summary>
static class StepTable
{
    static readonly Dictionary<Type, bool> Cache = new();

    public static bool HasStep(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var has))
            {
                var m = type.GetMethod("OnStep", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                has = m is not null && m.DeclaringType != typeof(Component);
                Cache[type] = has;
            }
            return has;
        }
    }
}
