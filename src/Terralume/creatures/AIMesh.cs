using Terralume.Platform.Physics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>Sends its navigation agent after <see cref="player"/>, always, at <see cref="speed"/>.</summary>
public sealed class AIMesh : Component
{
    public float speed;
    public Transform? _target;
    public NavAgent? _agent;
    public SceneObject? player;

    protected override void OnStep()
    {
        _target = player?.Transform;
        if (_agent is null || _target is null) return;
        _agent.speed = speed;
        _agent.destination = _target.Position;
    }
}
