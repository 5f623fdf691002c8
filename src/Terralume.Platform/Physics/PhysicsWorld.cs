using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Physics;

/// <summary>
/// The runtime's enabled colliders and character controllers. At the start of every frame (before the steps) it
/// finds which triggers have started to overlap something since the last frame and reports each such contact to
/// both objects through <see cref="Runtime.ReportTrigger"/>; the runtime delivers them after that frame's steps.
/// A contact that goes on is not reported again; once the two part (or either is disabled), the next overlap is
/// a new contact. Shapes of one body (an object and the objects below it, or below the same controller) never
/// touch each other, so an animal's feet do not touch its own capsule.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    readonly Runtime _runtime;
    readonly List<Collider> _colliders = new();
    readonly List<CharacterController> _controllers = new();
    readonly List<NavArea> _areas = new();
    HashSet<(Component, Component)> _touching = new();
    HashSet<(Component, Component)> _next = new();
    readonly List<Collider> _near = new();

    public PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<CharacterController> Controllers => _controllers;
    public IReadOnlyList<NavArea> Areas => _areas;

    /// <summary>The world of <paramref name="runtime"/>; the runtime makes it when it is made.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        if (runtime.GetSystem<PhysicsWorld>() is { } w) return w;
        var world = new PhysicsWorld(runtime);
        runtime.AddSystem(world);
        return world;
    }

    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(CharacterController c) { if (!_controllers.Contains(c)) _controllers.Add(c); }
    internal void Remove(CharacterController c) => _controllers.Remove(c);
    internal void Add(NavArea a) { if (!_areas.Contains(a)) _areas.Add(a); }
    internal void Remove(NavArea a) => _areas.Remove(a);

    /// <summary>The enabled area under a world point, else the nearest one; null when the scene has none.</summary>
    public NavArea? AreaFor(Vector3 point)
    {
        NavArea? best = null;
        float bestD = float.MaxValue;
        foreach (var a in _areas)
        {
            if (!a.IsActiveAndEnabled) continue;
            if (a.Covers(point)) return a;
            var p = a.ToPlane(point);
            var h = a.HalfExtents;
            float d = Vector2.Distance(p, Vector2.Clamp(p, -h, h)) + MathF.Abs(a.HeightOf(point));
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }

    /// <summary>Solid colliders that may be met by a capsule moving up to <paramref name="reach"/>, other than the mover's own.</summary>
    internal List<Collider> SolidsNear(in WorldCapsule capsule, float reach, SceneObject mover)
    {
        _near.Clear();
        var mid = capsule.Middle;
        float r = capsule.BoundingRadius + reach;
        foreach (var c in _colliders)
        {
            if (c.isTrigger || !c.IsActiveAndEnabled || c.Object.Transform.IsChildOf(mover.Transform)) continue;
            var (centre, radius) = c.Bounds();
            if (Vector3.DistanceSquared(centre, mid) <= (r + radius) * (r + radius)) _near.Add(c);
        }
        return _near;
    }

    /// <summary>The solid colliders (not triggers) whose shape contains the point.</summary>
    public IEnumerable<Collider> SolidsAt(Vector3 point) =>
        _colliders.Where(c => !c.isTrigger && c.IsActiveAndEnabled && c.Contains(point));

    public void EarlyPass() => FindContacts();

    /// <summary>Finds the trigger contacts that began since the last call and reports them.</summary>
    public void FindContacts()
    {
        _next.Clear();
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.IsActiveAndEnabled) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!(a.isTrigger || b.isTrigger) || !b.IsActiveAndEnabled || SameBody(a.Object, b.Object)) continue;
                if (!BoundsMeet(a.Bounds(), b.Bounds(), 0) || !a.Overlaps(b)) continue;
                Touch(a, b);
            }
            if (!a.isTrigger) continue;
            foreach (var cc in _controllers)
            {
                if (!cc.IsActiveAndEnabled || SameBody(a.Object, cc.Object)) continue;
                var capsule = cc.Capsule;
                float skin = MathF.Max(cc.skinWidth, 0) * 2;
                if (!BoundsMeet(a.Bounds(), (capsule.Middle, capsule.BoundingRadius), skin)) continue;
                // The controller stays a skin away from what it stands on, so within the skin counts as touching.
                if (a.DistanceTo(capsule, out _) < skin) Touch(a, cc);
            }
        }
        (_touching, _next) = (_next, _touching);
    }

    void Touch(Component a, Component b)
    {
        var key = (a, b);
        _next.Add(key);
        if (_touching.Contains(key)) return;
        _runtime.ReportTrigger(a.Object, b.Object);
        _runtime.ReportTrigger(b.Object, a.Object);
    }

    static bool BoundsMeet((Vector3 Centre, float Radius) a, (Vector3 Centre, float Radius) b, float margin)
    {
        float r = a.Radius + b.Radius + margin;
        return Vector3.DistanceSquared(a.Centre, b.Centre) <= r * r;
    }

    /// <summary>One is the other or below it, or both are below the same character controller.</summary>
    static bool SameBody(SceneObject a, SceneObject b)
    {
        if (a == b || a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) return true;
        var ca = ControllerAbove(a);
        return ca is not null && ca == ControllerAbove(b);
    }

    static SceneObject? ControllerAbove(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<CharacterController>() is not null || t.Object.GetComponent<NavAgent>() is not null) return t.Object;
        return null;
    }
}
