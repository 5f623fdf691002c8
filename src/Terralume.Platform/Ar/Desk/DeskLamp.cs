using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ar.Desk;

/// <summary>The desk lamp: on or off, and how warm its light is. The room's own light is a dim daylight.</summary>
public sealed class DeskLamp
{
    public const float RoomKelvin = 6200f;
    public const float RoomBrightness = 0.35f;

    public bool On { get; set; } = true;
    public float Kelvin { get; set; } = 3200f;

    /// <summary>The warmth steps the lamp key cycles through.</summary>
    public static readonly float[] Steps = [2700f, 3200f, 4000f, 5000f, 6500f];

    public void NextWarmth()
    {
        int i = Array.FindIndex(Steps, s => s >= Kelvin - 1);
        Kelvin = Steps[(i + 1) % Steps.Length];
    }

    /// <summary>What a camera's light estimate reads in this room: brightness, temperature and a colour correction.</summary>
    public LightEstimate Estimate()
    {
        float brightness = On ? 1.0f : RoomBrightness;
        float kelvin = On ? Kelvin : RoomKelvin;
        var c = KelvinColour.ToRgba(kelvin);
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return new LightEstimate(brightness, kelvin, new Rgba(c.R / max, c.G / max, c.B / max));
    }
}

/// <summary>Colour of light of a given temperature; a fitted curve good from 1000 K to 40000 K.</summary>
public static class KelvinColour
{
    public static Rgba ToRgba(float kelvin)
    {
        float t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r = t <= 66 ? 255 : 329.698727446f * MathF.Pow(t - 60, -0.1332047592f);
        float g = t <= 66 ? 99.4708025861f * MathF.Log(t) - 161.1195681661f : 288.1221695283f * MathF.Pow(t - 60, -0.0755148492f);
        float b = t >= 66 ? 255 : t <= 19 ? 0 : 138.5177312231f * MathF.Log(t - 10) - 305.0447927307f;
        return new Rgba(Math.Clamp(r, 0, 255) / 255f, Math.Clamp(g, 0, 255) / 255f, Math.Clamp(b, 0, 255) / 255f);
    }
}
