using System.Numerics;
using Terralume.Platform.Physics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Physics;

/// <summary>Moves its character controller every frame, as a walking animal does: a steady walk plus gravity.</summary>
public sealed class Walker : Component
{
    public Vector3 walk;
    public float gravity;
    public float fallSpeed;
    public CollisionFlags lastFlags;
    CharacterController _cc = null!;

    protected override void OnFirstFrame() => _cc = GetComponent<CharacterController>()!;

    protected override void OnStep()
    {
        if (_cc.isGrounded) fallSpeed = 0;
        fallSpeed -= gravity * Time.Delta;
        lastFlags = _cc.Move((walk + new Vector3(0, fallSpeed, 0)) * Time.Delta);
    }
}

/// <summary>Counts the trigger contacts its object receives, by the other object's name.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Contacts = new();
    protected override void OnTrigger(SceneObject other) => Contacts.Add(other.Name);
}
