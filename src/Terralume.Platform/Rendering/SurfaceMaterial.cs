using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// What a surface is drawn with: a colour (its alpha the opacity) and a repeating texture's offset and tiling.
/// A renderer owns its material, so changing one leaves every other surface alone.
/// </summary>
public sealed class SurfaceMaterial
{
    public Rgba color = Rgba.White;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
}
