using System.Numerics;
using System.Reflection;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform;

public sealed partial class Runtime
{
    SceneLoad? _pendingLoad;

    /// <summary>
    /// Loads a scene at once: it replaces the current scene at the next frame boundary, so the step that
    /// asked for it finishes first. Returns null, logs an error and hides the progress dialog when the scene cannot be loaded.
    /// The newest request wins over any earlier one that has not taken effect.
    /// </summary>
    public SceneLoad? LoadScene(string name) => Request(name, background: false);

    /// <summary>Loads a scene in the background: the current scene keeps running until the new one is ready.</summary>
    public SceneLoad? LoadSceneInBackground(string name) => Request(name, background: true);

    /// <summary>True while a requested load has not yet taken effect.</summary>
    public bool IsLoadingScene => _pendingLoad is not null;

    /// <summary>
    /// Raised on the runtime's thread when a requested scene cannot be loaded: at once for a name that is not in the
    /// build, at the frame boundary for a file that cannot be read. The log says so too, for people; code listens here.
    /// </summary>
    public event Action<SceneLoadFailure>? SceneLoadFailed;

    SceneLoad? Request(string name, bool background)
    {
        if (!SceneCatalog.IsValidName(name) || !Catalog.Contains(name))
        {
            Log.Error($"scene '{Printable(name)}' is not in the build; staying in '{ActiveSceneName}'");
            Dialogs.HideProgress();
            ReportLoadFailure(new SceneLoadFailure(name ?? "", SceneLoadFailureReason.NotInBuild, "not in the build"));
            return null;
        }
        var parser = new SceneFileParser(Types, Catalog.AssetsRoot);
        Task<SceneDocument> doc;
        if (background)
            doc = Task.Run(() => parser.Parse(name, Catalog.ReadText(name), Catalog.FileName(name)));
        else
        {
            try { doc = Task.FromResult(parser.Parse(name, Catalog.ReadText(name), Catalog.FileName(name))); }
            catch (Exception ex) { doc = Task.FromException<SceneDocument>(ex); }
        }
        if (_pendingLoad is { } older) { older.Superseded = true; older.IsDone = true; }
        _pendingLoad = new SceneLoad(name, background, doc);
        return _pendingLoad;
    }

    /// <summary>Blocks until a pending background load has been read (or the time is up). For deterministic tests and benchmarks.</summary>
    public bool WaitForPendingLoad(TimeSpan timeout)
    {
        if (_pendingLoad is not { } load) return true;
        try { return load.Document.Wait(timeout); }
        catch (AggregateException) { return true; }   // a failed read is ready too: the next frame reports it
    }

    static string Printable(string? s) => s is null ? "(null)" : new string(s.Take(80).Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());

    void ApplyPendingLoad()
    {
        var load = _pendingLoad;
        if (load is null || !load.Document.IsCompleted) return;
        _pendingLoad = null;
        if (load.Document.IsFaulted)
        {
            var ex = load.Document.Exception!.GetBaseException();
            load.Error = ex.Message;
            load.IsDone = true;
            Log.Error($"scene '{load.SceneName}' could not be loaded: {ex.Message}; staying in '{ActiveSceneName}'");
            Dialogs.HideProgress();
            ReportLoadFailure(new SceneLoadFailure(load.SceneName, SceneLoadFailureReason.Unreadable, ex.Message));
            return;
        }
        SwitchTo(load.Document.Result);
        load.IsDone = true;
    }

    void SwitchTo(SceneDocument doc)
    {
        foreach (var root in ActiveScene.Roots.ToArray()) DestroyNow(root);
        _destroyQueue.RemoveAll(o => o.IsDestroyed);
        ActiveScene = new Scene(doc.Name);
        BuildInto(ActiveScene, doc);
        Log.Info($"scene '{doc.Name}' loaded");
        RaiseToHost(SceneBuilt, ActiveScene, "scene built");
    }

    /// <summary>Tells the listeners that a scene cannot be loaded. Internal so that host tests can raise it without a log line.</summary>
    internal void ReportLoadFailure(SceneLoadFailure failure) => RaiseToHost(SceneLoadFailed, failure, "scene load failed");

    /// <summary>Builds a scene document's objects, sets their fields, then runs creation and enabling in file order.</summary>
    void BuildInto(Scene scene, SceneDocument doc)
    {
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var made = new List<(Component Component, ComponentSpec Spec)>();

        SceneObject Make(ObjectSpec spec, Transform? parent)
        {
            var obj = new SceneObject(this, spec.Name) { Tag = spec.Tag, Layer = spec.Layer, Scene = scene };
            if (parent is null) scene.Roots.Add(obj); else obj.Transform.SetParent(parent, keepWorldPose: false);
            obj.Transform.LocalPosition = spec.Position;
            obj.Transform.LocalRotation = spec.Rotation;
            obj.Transform.LocalScale = spec.Scale;
            if (!spec.Active) obj.SetActiveQuietly(false);
            byPath.TryAdd(spec.Path, obj);
            foreach (var cs in spec.Components)
            {
                var c = NewComponent(cs.Type);
                c.Enabled = cs.Enabled;
                obj.AttachNew(c);
                made.Add((c, cs));
            }
            foreach (var child in spec.Children) Make(child, obj.Transform);
            return obj;
        }

        foreach (var r in doc.Roots) Make(r, null);

        SceneObject? Resolve(string path) => byPath.GetValueOrDefault(path);
        foreach (var (c, spec) in made)
            foreach (var (field, value) in spec.Fields)
                field.SetValue(c, value(Resolve));

        foreach (var (c, _) in made.OrderBy(m => m.Spec.Order)) _joining.Add(c);
        foreach (var (c, _) in made) c.Create();
        foreach (var (c, _) in made) c.Enable();
    }

    // ---- finding ----

    /// <summary>The first active object carrying <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    /// <summary>The first active object named <paramref name="name"/>.</summary>
    public SceneObject? FindByName(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>The first component of type <typeparamref name="T"/> on an active object.</summary>
    public T? FindFirst<T>() where T : class =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).FirstOrDefault();

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    /// <summary>The first component whose class is named <paramref name="typeName"/>, on an active object.</summary>
    public Component? FindFirst(string typeName) =>
        AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent(typeName)).FirstOrDefault(c => c is not null);

    /// <summary>The camera on the first active object tagged "MainCamera".</summary>
    public Rendering.Camera? MainCamera => FindWithTag("MainCamera")?.GetComponent<Rendering.Camera>();

    // ---- copies ----

    /// <summary>
    /// A copy of <paramref name="original"/> and its children at a world pose. Public fields are copied; references
    /// that point inside the original are pointed at the matching copy. The copy's components are created at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        SceneObject Copy(SceneObject src, Transform? under)
        {
            var dst = new SceneObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer };
            if (under is null) { dst.Scene = ActiveScene; ActiveScene.Roots.Add(dst); }
            else { dst.Scene = under.Object.Scene; dst.Transform.SetParent(under, keepWorldPose: false); }
            dst.Transform.LocalPosition = src.Transform.LocalPosition;
            dst.Transform.LocalRotation = src.Transform.LocalRotation;
            dst.Transform.LocalScale = src.Transform.LocalScale;
            if (!src.ActiveSelf) dst.SetActiveQuietly(false);
            map[src] = dst;
            map[src.Transform] = dst.Transform;
            foreach (var c in src.Components)
            {
                if (c.Destroyed) continue;
                var copy = NewComponent(c.GetType());
                copy.Enabled = c.Enabled;
                dst.AttachNew(copy);
                map[c] = copy;
                pairs.Add((c, copy));
            }
            foreach (var child in src.Transform.Children) Copy(child.Object, dst.Transform);
            return dst;
        }

        var root = Copy(original, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        foreach (var (from, to) in pairs)
            foreach (var f in from.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly) continue;
                var v = f.GetValue(from);
                f.SetValue(to, v is not null && map.TryGetValue(v, out var mapped) ? mapped : v);
            }
        foreach (var (_, to) in pairs) ComponentAdded(to, createNow: false);
        foreach (var (_, to) in pairs) to.CreateAndEnable();
        return root;
    }
}
