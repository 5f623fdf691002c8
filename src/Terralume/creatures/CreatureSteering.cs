using System.Numerics;
using Terralume.Platform;
using Terralume.Platform.Animation;
using Terralume.Platform.Maths;
using Terralume.Platform.Physics;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// The steering, falling and clip handling that the walking dinosaur and the swimming reptile share, so the two
/// controllers cannot drift apart.
/// </summary>
internal static class CreatureSteering
{
    /// <summary>
    /// Camera-relative steering: the joystick's deflection turns <paramref name="moveDirection"/> toward it (a released
    /// joystick leaves the facing alone) and eases <paramref name="moveSpeed"/> toward the deflection times
    /// <paramref name="speed"/>, at half the rate while the animal is not on the ground.
    /// </summary>
    public static void UpdateSmoothedMovementDirection(Runtime runtime, TouchJoystick? joystick, ref Vector3 moveDirection, ref float moveSpeed,
        float speed, float smoothSpeed, float smoothDirection, bool grounded, float dt)
    {
        var camForward = runtime.MainCamera?.Transform.Forward ?? Vector3.UnitZ;
        var forward = new Vector3(camForward.X, 0, camForward.Z);
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.Zero;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var stick = joystick?.position ?? Vector2.Zero;
        var target = stick.X * right + stick.Y * forward;

        if (target != Vector3.Zero)
        {
            // Straight behind: the interpolation between opposite directions never leaves their line, so the animal
            // would never turn round (and walk backwards). A small first turn lets it come about.
            if (Vector3.Dot(moveDirection, Vector3.Normalize(target)) < -0.9999f)
                moveDirection = Vector3.Transform(moveDirection, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f));
            var turned = Scalar.Lerp(moveDirection, target, smoothDirection * dt);
            // Turning exactly round can pass through nothing; keep the old facing for that one frame.
            if (turned.LengthSquared() > 1e-12f) moveDirection = Vector3.Normalize(turned);
        }
        float rate = smoothSpeed * dt;
        if (!grounded) rate *= 0.5f;
        moveSpeed = Scalar.Lerp(moveSpeed, target.Length() * speed, rate);
    }

    /// <summary>Gravity, the move through the character controller, and the facing along the direction of travel.</summary>
    public static void FallMoveAndFace(Component owner, CharacterController controller, Vector3 moveDirection, float moveSpeed, float gravity,
        ref float verticalSpeed, ref bool grounded, float dt)
    {
        // A grounded animal is pressed down by one frame's worth of gravity, so it stays in touch with the floor.
        if (grounded) verticalSpeed = 0;
        verticalSpeed -= gravity * dt;
        var motion = (moveDirection * moveSpeed + new Vector3(0, verticalSpeed, 0)) * dt;
        grounded = (controller.Move(motion) & CollisionFlags.Below) != 0;
        owner.Transform.Rotation = Rotations.LookRotation(moveDirection, Vector3.UnitY);
    }

    /// <summary>A looping clip at a playback speed, cross-faded in; a clip already playing carries on.</summary>
    public static void Loop(ClipPlayer player, string clip, float playbackSpeed, float fade)
    {
        if (player.TryGetState(clip) is { } state)
        {
            state.Wrap = ClipWrap.Loop;
            state.Speed = playbackSpeed;
        }
        player.FadeTo(clip, fade);
    }

    /// <summary>An action clip on layer 1, over the walk, idle and flight clips; returns its length.</summary>
    public static float Overlay(ClipPlayer player, string clip, float fade)
    {
        if (player.TryGetState(clip) is { } state) state.Layer = 1;
        player.FadeTo(clip, fade);
        return player.ClipLength(clip);
    }
}
