using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar;

/// <summary>
/// The root of the AR world: parent of the AR camera and of every tracked page. Content is never moved to a page;
/// the origin moves instead, so that through the AR camera the content stands on the page. The origin's uniform scale
/// scales the AR world against the content: at 2 the content looks half as large.
/// </summary>
public sealed class ArOrigin : Component
{
    /// <summary>The AR camera, a child of this object.</summary>
    public Camera? camera;

    /// <summary>
    /// Moves the origin so that the content, where it stands in the world, is seen where <paramref name="position"/>
    /// (a world point as the AR world stands now) is seen. Rotation and scale are kept.
    /// </summary>
    public void PlaceContentAt(Transform content, Vector3 position)
    {
        // The AR world moves rigidly with the origin: shifting the origin by (content - position) carries the seen
        // point onto the content.
        Transform.Position += content.Position - position;
    }

    /// <summary>
    /// As <see cref="PlaceContentAt(Transform, Vector3)"/>, and also turns the origin so that the content appears
    /// with <paramref name="rotation"/> (a world rotation as the AR world stands now).
    /// </summary>
    public void PlaceContentAt(Transform content, Vector3 position, Quaternion rotation)
    {
        var o = Transform;
        // Where the point sits in the AR world's own frame; it must end up on the content.
        var local = o.InverseTransformPoint(position);
        // Turning the origin by D turns everything seen through it by D: choose D so that rotation becomes the content's.
        var turn = content.Rotation * Quaternion.Inverse(Quaternion.Normalize(rotation));
        o.Rotation = Quaternion.Normalize(turn * o.Rotation);
        o.Position += content.Position - o.TransformPoint(local);
    }
}
