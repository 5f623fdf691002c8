using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>
/// Shows the light on its object as a glow instead of as lighting: the scene is lit by one directional light
/// (<see cref="SceneLight"/>), so a fire's or lava's own light is drawn as the shapes below this object, their
/// opacity and size following the light's intensity (a flickering light makes a flickering glow). A light carrying
/// this component lights nothing and casts nothing; its shapes are drawn like any other renderer.
/// </summary>
public sealed class LightGlow : Component
{
    /// <summary>The intensity at which the glows show their own colour's opacity and full size.</summary>
    public float fullIntensity = 5.4f;

    Light? _light;
    readonly List<(ShapeRenderer Shape, float Alpha, Vector3 Size)> _glows = [];

    protected override void OnFirstFrame()
    {
        _light = GetComponent<Light>();
        foreach (var s in Object.GetComponentsInChildren<ShapeRenderer>()) _glows.Add((s, s.colour.A, s.size));
    }

    protected override void OnStep()
    {
        if (_light is null) return;
        float k = Math.Clamp(_light.intensity / fullIntensity, 0f, 1f);
        foreach (var (shape, alpha, size) in _glows)
        {
            shape.colour = shape.colour with { A = alpha * k };
            shape.size = size * (0.8f + 0.2f * k);
        }
    }
}
