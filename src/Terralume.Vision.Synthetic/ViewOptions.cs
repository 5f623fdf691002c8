namespace Terralume.Vision.Synthetic;

/// <summary>How the synthetic camera takes a picture. Defaults give a clean 640x480 frame with a phone's field of view.</summary>
public sealed record ViewOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfViewY { get; init; } = 50f;
    /// <summary>Draws the desk, the light's direction and the sensor noise; the same seed gives the same frame.</summary>
    public int Seed { get; init; }
    /// <summary>Draws the sensor noise alone when set, so the frames of a sequence share their desk and light but not their noise.</summary>
    public int? NoiseSeed { get; init; }
    /// <summary>Gaussian blur of the whole frame in pixels (focus, motion); 0 for none.</summary>
    public double BlurSigma { get; init; }
    /// <summary>Gaussian sensor noise in grey levels; 0 for none.</summary>
    public double NoiseSigma { get; init; }
    /// <summary>Brightness gain at one side of the frame and at the other, across a seeded direction.</summary>
    public float LightFrom { get; init; } = 1f;
    public float LightTo { get; init; } = 1f;
    /// <summary>The light's colour as gains on red, green and blue (a warm lamp, a dim room); white by default.</summary>
    public System.Numerics.Vector3 LightColour { get; init; } = System.Numerics.Vector3.One;
    /// <summary>1 to 100 passes the frame through JPEG at that quality; 0 keeps it lossless.</summary>
    public int JpegQuality { get; init; }
}
