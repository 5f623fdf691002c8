using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Shows the light on its object as a glow: the scene is lit by one directional light, so a fire's or lava's own
/// light is drawn as the shapes under this object, their opacity and size following the light's intensity (a
/// flickering light makes a flickering glow). The renderer leaves such a light out of the scene's lighting.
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
