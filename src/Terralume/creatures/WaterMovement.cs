using System.Numerics;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures;

/// <summary>
/// Moves the water: scrolls its texture diagonally one way and, after about 143 s with the defaults, back the other,
/// keeps it <see cref="alpha"/> opaque and tiles it <see cref="waveScale"/> times. It writes all three every frame,
/// so whatever else set them is overwritten.
/// </summary>
public sealed class WaterMovement : Component
{
    public float speed = 0.7f;
    public float alpha = 0.5f;
    public SurfaceMaterial? waterMaterial;
    public float waveScale = 3f;

    protected override void OnFirstFrame() => waterMaterial = GetComponent<WaterRenderer>()?.material;

    protected override void OnStep()
    {
        if (waterMaterial is null) return;
        float s = Scalar.PingPong((float)Time.SinceStart * speed, 100f) * 0.15f;
        waterMaterial.mainTextureOffset = new Vector2(s, s);
        waterMaterial.color = waterMaterial.color.WithAlpha(alpha);
        waterMaterial.mainTextureScale = new Vector2(waveScale, waveScale);
    }
}
