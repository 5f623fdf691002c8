using Terralume.Platform.Scenes;

namespace Terralume.Platform.Rendering;

/// <summary>A directional light along its object's forward.</summary>
public sealed class Light : Component
{
    public float intensity = 1f;
    public Rgba colour = Rgba.White;
    /// <summary>Colour temperature in kelvin, used when <see cref="useTemperature"/> is on.</summary>
    public float colorTemperature = 6500f;
    public bool useTemperature;
}
