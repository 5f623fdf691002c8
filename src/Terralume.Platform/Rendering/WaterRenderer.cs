using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// A sheet of water lying in its object's local X-Z plane, <see cref="size"/> across, blended over whatever lies
/// below. Its look is its <see cref="material"/>: the colour (the alpha is the opacity) and the offset and tiling of a
/// repeating ripple <see cref="texture"/>; without a texture the program draws a ripple pattern of its own. The
/// material starts as <see cref="tone"/>; a component that animates the water (scrolling the ripples, say) changes the
/// material, and the next frame is drawn with it. Like every renderer it is lit by the scene's light
/// (<see cref="SceneLight"/>) and hidden by disabling it. With a <see cref="depth"/> the water also has sides reaching
/// that far down, so a sheet held above a page reads as a pool standing on it rather than a pane floating over it.
/// </summary>
public sealed class WaterRenderer : Renderer
{
    public Vector2 size = new(0.2f, 0.28f);
    public AssetRef texture;
    public Rgba tone = new(0.35f, 0.65f, 0.85f, 0.5f);
    /// <summary>How far below the sheet its sides reach, in local units; 0 draws the sheet alone.</summary>
    public float depth;

    public SurfaceMaterial material { get; } = new();

    protected override void OnCreated() => material.color = tone;
}
