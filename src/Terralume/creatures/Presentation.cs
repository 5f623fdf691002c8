using System.Numerics;
using Terralume.Platform;

namespace Terralume.Creatures;

/// <summary>
/// How an animal shows itself when it comes out of its container: across the camera's view, so the camera sees its
/// whole flank, the outline its page draws (frill and horns, plates and spikes, the long neck, the crest), and not a
/// foreshortened end. Of the two headings across the view it takes the one nearer the facing the scene gives it,
/// which is the facing of its page's drawing.
/// </summary>
internal static class Presentation
{
    /// <summary>
    /// The level heading across the main camera's view nearest <paramref name="facing"/> (a world direction); the
    /// facing itself, made level, where there is no camera or the camera is rolled onto its side.
    /// </summary>
    public static Vector3 SideOn(Runtime runtime, Vector3 facing)
    {
        var level = Level(facing) ?? Vector3.UnitZ;
        // The camera's right axis stays level while the camera looks straight down, where its forward axis has no
        // level part left; a camera with no roll always has one.
        if (runtime.MainCamera is not { } camera || Level(camera.Transform.Right) is not { } across) return level;
        return Vector3.Dot(across, level) >= 0 ? across : -across;
    }

    static Vector3? Level(Vector3 v)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        return flat.LengthSquared() < 1e-8f ? null : Vector3.Normalize(flat);
    }
}
