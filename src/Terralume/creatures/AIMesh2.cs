using System.Numerics;
using Terralume.Platform.Physics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// Chases the object tagged "Player" once it comes closer than <see cref="DistanceTarget"/> units, stands still within
/// 2 units of it, and gives up when it is farther than <see cref="DistanceeUnTarget"/>. In between it keeps doing what
/// it did; without a target it gives no destination and the agent keeps its last one.
/// </summary>
public sealed class AIMesh2 : Component
{
    const float CloseEnough = 2f;

    public int DistanceTarget;
    public int DistanceeUnTarget;
    public float speed;
    public Transform? _target;
    public NavAgent? _agent;

    protected override void OnFirstFrame() => _agent = Object.GetComponent(nameof(NavAgent)) as NavAgent;

    protected override void OnStep()
    {
        if (_agent is null) return;
        var player = Runtime.FindWithTag("Player");
        if (player is null) return;
        float d = Vector3.Distance(Transform.Position, player.Transform.Position);
        if (d < DistanceTarget)
        {
            if (d < CloseEnough) _agent.speed = 0;
            else
            {
                _target = player.Transform;
                _agent.speed = speed;
            }
        }
        if (d > DistanceeUnTarget)
        {
            _target = null;
            _agent.speed = 0;
        }
        if (_target is not null) _agent.destination = _target.Position;
    }
}
