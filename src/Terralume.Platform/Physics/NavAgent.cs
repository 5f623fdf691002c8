using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Physics;

/// <summary>
/// Walks its object over a <see cref="NavArea"/> to a destination, round the area's obstacles: it speeds up and turns
/// toward the next corner of its path at <see cref="acceleration"/> and <see cref="angularSpeed"/>, brakes so as to
/// come to rest <see cref="stoppingDistance"/> short of the destination, and never leaves the area. Agents on one area
/// keep their radii apart. The object stands on the area's plane, <see cref="baseOffset"/> above it.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second the agent turns its object toward where it is going.</summary>
    public float angularSpeed = 360f;
    public float stoppingDistance;
    public float radius = 0.05f;
    public float baseOffset;
    public bool updatePosition = true;
    public bool updateRotation = true;

    const float ReplanAfter = 0.5f;

    NavArea? _area;
    Vector3 _destination;
    bool _hasDestination;
    Vector2 _goal;
    Vector2 _velocity;
    readonly List<Vector2> _path = new();
    float _sincePlan;

    /// <summary>Where the agent is going; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination { get => _destination; set => SetDestination(value); }
    /// <summary>The agent's current velocity in world units per second.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Distance left along the path to the destination; 0 with no destination.</summary>
    public float remainingDistance { get; private set; }
    /// <summary>A stopped agent stands where it is and keeps its destination for when it goes on.</summary>
    public bool isStopped { get; set; }
    public bool hasPath => _hasDestination && _path.Count > 0;
    /// <summary>The area the agent walks on, once it has found one.</summary>
    public NavArea? Area => _area;
    /// <summary>The corners still ahead, in world space, ending with the destination (on the area).</summary>
    public IEnumerable<Vector3> Corners => _area is { } a ? _path.Select(p => a.ToWorld(p, baseOffset)) : [];

    /// <summary>Plans a way to <paramref name="target"/> (taken onto the area if it is off it or in an obstacle); false when there is no area.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        var area = FindArea();
        if (area is null) { _hasDestination = false; _path.Clear(); return false; }
        var goal = area.ToPlane(target);
        // Asked again every frame for a target that hardly moved: keep the plan, move its end.
        bool small = _hasDestination && Vector2.Distance(goal, _goal) < MathF.Max(radius, 1e-4f) && _sincePlan < ReplanAfter && _path.Count > 0;
        _goal = goal;
        _hasDestination = true;
        if (small) _path[^1] = Reachable(area, goal, area.Obstacles(radius, Object));
        else Plan(area);
        UpdateRemaining(area.ToPlane(Transform.Position));
        return true;
    }

    /// <summary>Puts the agent at a point of the area at once, forgetting its path and speed.</summary>
    public bool Warp(Vector3 position)
    {
        var area = FindArea(position);
        if (area is null) return false;
        var p = Reachable(area, area.ToPlane(position), area.Obstacles(radius, Object));
        Transform.Position = area.ToWorld(p, baseOffset);
        _velocity = Vector2.Zero;
        velocity = Vector3.Zero;
        _path.Clear();
        _hasDestination = false;
        remainingDistance = 0;
        return true;
    }

    /// <summary>Forgets the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasDestination = false;
        remainingDistance = 0;
    }

    protected override void OnDisabled()
    {
        _area?.Leave(this);
        _area = null;
        velocity = Vector3.Zero;
        _velocity = Vector2.Zero;
    }

    protected override void OnStep()
    {
        var area = FindArea();
        float dt = Time.Delta;
        if (area is null || dt <= 0) { velocity = Vector3.Zero; return; }
        _sincePlan += dt;
        var start = Transform.Position;
        var pos = area.ToPlane(start);
        var obstacles = area.Obstacles(radius, Object);

        if (_hasDestination && _sincePlan >= ReplanAfter) Plan(area, obstacles);
        var desired = Vector2.Zero;
        float brake = float.MaxValue;
        if (_hasDestination && !isStopped && _path.Count > 0)
        {
            while (_path.Count > 1 && Vector2.Distance(pos, _path[0]) < MathF.Max(radius * 0.1f, 1e-5f)) _path.RemoveAt(0);
            UpdateRemaining(pos);
            brake = remainingDistance - stoppingDistance;
            if (brake > 1e-5f)
            {
                var to = _path[0] - pos;
                float wanted = MathF.Min(speed, MathF.Sqrt(2 * MathF.Max(acceleration, 1e-3f) * brake));
                if (to.LengthSquared() > 0) desired = Vector2.Normalize(to) * wanted;
            }
        }
        if (isStopped) _velocity = Vector2.Zero;
        else _velocity = MoveTowards(_velocity, desired, MathF.Max(acceleration, 0) * dt);

        var step = _velocity * dt;
        // Never past the point where it should stand: the last bit of a path is walked exactly.
        if (_path.Count == 1 && step.Length() >= brake && brake < float.MaxValue)
        {
            var to = _path[0] - pos;
            float len = to.Length();
            step = len > 0 && brake > 0 ? to * (MathF.Min(brake, len) / len) : Vector2.Zero;
            _velocity = Vector2.Zero;
        }
        var next = KeepOnArea(area, pos + step, obstacles);
        if (updatePosition) Transform.Position = area.ToWorld(next, baseOffset);
        velocity = (area.ToWorld(next, baseOffset) - area.ToWorld(pos, baseOffset)) / dt;
        if (_hasDestination) UpdateRemaining(next);
        if (updateRotation && _velocity.LengthSquared() > 1e-10f) Turn(area, dt);
    }

    NavArea? FindArea(Vector3? at = null)
    {
        if (_area is { } a && a.IsActiveAndEnabled && !Destroyed) return a;
        _area?.Leave(this);
        _area = PhysicsWorld.Of(Runtime).AreaFor(at ?? Transform.Position);
        _area?.Join(this);
        return _area;
    }

    void Plan(NavArea area, List<Vector2[]>? obstacles = null)
    {
        obstacles ??= area.Obstacles(radius, Object);
        var half = area.WalkHalf(radius);
        float eps = Eps(area);
        var from = Reachable(area, area.ToPlane(Transform.Position), obstacles);
        var to = Reachable(area, _goal, obstacles);
        NavGeometry.ShortestPath(from, to, obstacles, half, eps, _path);
        _sincePlan = 0;
    }

    static float Eps(NavArea area) => MathF.Max(area.HalfExtents.Length() * 1e-4f, 1e-6f);

    /// <summary>The nearest point to <paramref name="p"/> that an agent may stand on: inside the area, out of obstacles.</summary>
    Vector2 Reachable(NavArea area, Vector2 p, List<Vector2[]> obstacles)
    {
        var half = area.WalkHalf(radius);
        float eps = Eps(area);
        p = NavGeometry.Clamp(p, half);
        for (int i = 0; i < 4; i++)
        {
            bool moved = false;
            foreach (var o in obstacles)
                if (NavGeometry.Inside(o, p, 0)) { p = NavGeometry.Clamp(NavGeometry.PushOut(o, p, eps * 2), half); moved = true; }
            if (!moved) break;
        }
        return p;
    }

    /// <summary>Inside the area, out of obstacles, and a radius clear of the other agents on the area.</summary>
    Vector2 KeepOnArea(NavArea area, Vector2 p, List<Vector2[]> obstacles)
    {
        foreach (var other in area.Agents)
        {
            if (other == this || !other.IsActiveAndEnabled) continue;
            var q = area.ToPlane(other.Transform.Position);
            var d = p - q;
            float gap = radius + other.radius;
            float len = d.Length();
            if (len >= gap) continue;
            // Each of the two moves half the overlap away; two agents on one spot part along a fixed direction.
            var dir = len > 1e-7f ? d / len : (GetHashCode() < other.GetHashCode() ? Vector2.UnitX : -Vector2.UnitX);
            p += dir * ((gap - len) * 0.5f);
        }
        return Reachable(area, p, obstacles);
    }

    void UpdateRemaining(Vector2 pos)
    {
        if (!_hasDestination || _path.Count == 0) { remainingDistance = 0; return; }
        float d = Vector2.Distance(pos, _path[0]);
        for (int i = 1; i < _path.Count; i++) d += Vector2.Distance(_path[i - 1], _path[i]);
        remainingDistance = d;
    }

    void Turn(NavArea area, float dt)
    {
        var dir = area.AxisX * _velocity.X + area.AxisZ * _velocity.Y;
        var want = Maths.Rotations.LookRotation(dir, area.Normal);
        float maxAngle = angularSpeed * dt * MathF.PI / 180f;
        var cur = Transform.Rotation;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(cur, want)), 1f);
        float angle = 2 * MathF.Acos(dot);
        Transform.Rotation = angle <= maxAngle || angle < 1e-6f ? want : Quaternion.Slerp(cur, want, maxAngle / angle);
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }
}
