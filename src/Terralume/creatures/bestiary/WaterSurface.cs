using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>What a surface is drawn with: a colour (its alpha the opacity) and a repeating texture's offset and tiling.</summary>
public sealed class SurfaceMaterial
{
    public Rgba color = Rgba.White;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
}

/// <summary>
/// A sheet of water lying in its object's local X-Z plane, <see cref="size"/> across, drawn half see-through with a
/// repeating ripple <see cref="texture"/> over whatever lies below. Each surface owns its <see cref="material"/>, so
/// scrolling one leaves any other alone.
/// </summary>
public sealed class WaterSurface : Renderer
{
    public Vector2 size = new(0.2f, 0.28f);
    public AssetRef texture;
    public Rgba tone = new(0.35f, 0.65f, 0.85f, 0.5f);

    public SurfaceMaterial material { get; } = new();

    protected override void OnCreated() => material.color = tone;
}
