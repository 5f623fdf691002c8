using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// A view into the world from its object's pose, looking along the object's forward (+Z).
/// Cameras draw in order of <see cref="depth"/>; each draws only the layers in its culling mask.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.03f;
    public float farClip = 500f;
    /// <summary>Bit n set: layer n is drawn. -1 draws everything.</summary>
    public int cullingMask = -1;
    public int depth;
    public bool clearToColour = true;
    public Rgba background = new(0.12f, 0.14f, 0.18f);

    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    public static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));
}
