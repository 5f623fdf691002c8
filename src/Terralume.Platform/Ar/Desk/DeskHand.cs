using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar.Desk;

/// <summary>
/// A child's hand the user can lay on the virtual desk: a forearm, a palm, four fingers and a thumb, resting on the
/// desk top with the fingertips where the pointer is, reaching in from the camera's side as a hand over a book
/// does. Made of plain shapes so the same geometry draws it into the desk's picture and in front of the content.
/// </summary>
public sealed class DeskHand
{
    /// <summary>Shown on the desk.</summary>
    public bool On { get; set; }

    /// <summary>Where the middle fingertip touches the desk top.</summary>
    public Vector3 Tip { get; set; } = new(0, DeskLayout.DeskHeight, 0);

    /// <summary>Heading (degrees about the vertical, as the desk camera's) the fingers point along.</summary>
    public float Yaw { get; set; }

    /// <summary>
    /// Moves the fingertips to where the ray through a screen point (pixels, y down) meets the desk top, the hand
    /// pointing away from the camera; false (and nothing moves) when the ray misses the desk's plane.
    /// </summary>
    public bool Aim(Vector2 pointer, float screenWidth, float screenHeight, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfViewY)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        float tanY = MathF.Tan(fieldOfViewY * MathF.PI / 360f), tanX = tanY * screenWidth / screenHeight;
        var local = new Vector3((2 * pointer.X / screenWidth - 1) * tanX, (1 - 2 * pointer.Y / screenHeight) * tanY, 1);
        var direction = Vector3.Transform(local, cameraRotation);
        if (direction.Y > -1e-4f) return false;
        float t = (DeskLayout.DeskHeight - cameraPosition.Y) / direction.Y;
        if (!(t > 0)) return false;
        var at = cameraPosition + direction * t;
        var limit = DeskLayout.DeskSize / 2;
        Place(new Vector3(Math.Clamp(at.X, -limit.X, limit.X), DeskLayout.DeskHeight, Math.Clamp(at.Z, -limit.Y, limit.Y)), cameraRotation);
        return true;
    }

    /// <summary>Puts the fingertips at a point of the desk top, the hand reaching in from where the camera looks from.</summary>
    public void Place(Vector3 tip, Quaternion cameraRotation)
    {
        Tip = tip with { Y = DeskLayout.DeskHeight };
        var forward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-6f) Yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    static readonly float[] FingerLengths = [0.058f, 0.07f, 0.066f, 0.052f];
    static readonly float[] FingerAcross = [-0.027f, -0.009f, 0.009f, 0.027f];
    const float FingerRadius = 0.0085f;

    /// <summary>The hand's shapes in desk space, each with its world matrix (unit shapes scaled and placed; cylinders stand on their base along Y).</summary>
    public IReadOnlyList<(Shape Shape, Matrix4x4 World)> Parts()
    {
        // The hand's own frame: x across, y up, z along the fingers, origin under the middle fingertip.
        var place = Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0, Yaw, 0)) * Matrix4x4.CreateTranslation(Tip);
        var parts = new List<(Shape, Matrix4x4)>();
        void Add(Shape shape, Matrix4x4 local) => parts.Add((shape, local * place));
        // Along +z from a root: a cylinder laid down (its +Y turned to +Z), tilted down towards the tip.
        void Segment(Vector3 root, float length, float radius, float droop, float turn = 0)
        {
            var lay = Matrix4x4.CreateRotationX(MathF.PI / 2 + droop) * Matrix4x4.CreateRotationY(turn);
            Add(Shape.Cylinder, Matrix4x4.CreateScale(2 * radius, length, 2 * radius) * lay * Matrix4x4.CreateTranslation(root));
            var end = root + Vector3.Transform(new Vector3(0, length, 0), lay);
            Add(Shape.Sphere, Matrix4x4.CreateScale(2 * radius) * Matrix4x4.CreateTranslation(end));
        }
        // A hand reaching over a book: fingertips on the paper, the knuckles up off it, the palm and the wrist higher
        // still, the forearm rising back toward the child.
        float palmFront = -FingerLengths[1] - 0.004f;
        const float Knuckles = 0.04f, Wrist = 0.075f, PalmLength = 0.085f;
        for (int f = 0; f < 4; f++)
        {
            float length = FingerLengths[f];
            var tip = new Vector3(FingerAcross[f], FingerRadius, palmFront + length - (FingerLengths[1] - length) * 0.4f);
            var knuckle = new Vector3(FingerAcross[f], Knuckles, palmFront);
            float droop = MathF.Atan2(knuckle.Y - tip.Y, tip.Z - knuckle.Z);
            Segment(knuckle, Vector3.Distance(knuckle, tip) - FingerRadius, FingerRadius, droop);
        }
        float palmTilt = MathF.Atan2(Wrist - Knuckles, PalmLength);
        Add(Shape.Box, Matrix4x4.CreateScale(0.078f, 0.026f, PalmLength) * Matrix4x4.CreateRotationX(palmTilt)
            * Matrix4x4.CreateTranslation(0, (Knuckles + Wrist) / 2, palmFront - PalmLength / 2));
        Segment(new Vector3(-0.036f, Knuckles + 0.012f, palmFront - 0.055f), 0.055f, 0.0095f, 0.45f, -0.6f);
        float wrist = palmFront - PalmLength;
        var back = Matrix4x4.CreateRotationX(-MathF.PI / 2 + 0.35f);
        Add(Shape.Cylinder, Matrix4x4.CreateScale(0.062f, 0.3f, 0.05f) * back * Matrix4x4.CreateTranslation(0, Wrist, wrist));
        Add(Shape.Sphere, Matrix4x4.CreateScale(0.062f, 0.05f, 0.05f) * Matrix4x4.CreateTranslation(0, Wrist, wrist));
        return parts;
    }

    /// <summary>A skin tone.</summary>
    public static readonly Rgba Skin = new(0.87f, 0.67f, 0.55f);
}
