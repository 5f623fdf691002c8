using System.Numerics;
using Terralume.Platform;

namespace Terralume.Creatures;

/// <summary>
/// How an animal shows itself when it comes out of its container: across the camera's line of sight to it, so the
/// camera sees its whole flank, the outline its page draws (frill and horns, plates and spikes, the long neck, the
/// crest), and not a foreshortened end. Of the two headings across the sight it takes the one nearer the facing the
/// scene gives it, which is the facing of its page's drawing.
/// </summary>
internal static class Presentation
{
    /// <summary>
    /// The level heading across the main camera's line of sight to <paramref name="position"/> nearest
    /// <paramref name="facing"/> (world directions); the facing itself, made level, where there is no camera.
    /// </summary>
    public static Vector3 SideOn(Runtime runtime, Vector3 position, Vector3 facing)
    {
        var level = Level(facing) ?? Vector3.UnitZ;
        if (runtime.MainCamera is not { } camera) return level;
        var eye = camera.Transform;
        // Straight above the animal the sight has no level part; the camera's right axis, level for a camera without
        // roll, is then across the view.
        Vector3? across = Level(position - eye.Position) is { } sight ? new Vector3(sight.Z, 0, -sight.X) : Level(eye.Right);
        if (across is not { } a) return level;
        return Vector3.Dot(a, level) >= 0 ? a : -a;
    }

    static Vector3? Level(Vector3 v)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        return flat.LengthSquared() < 1e-8f ? null : Vector3.Normalize(flat);
    }
}
