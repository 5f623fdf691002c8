namespace Terralume.Platform.Rendering;

/// <summary>
/// A picture painted onto a mesh through its texture coordinates: rows from the top, four bytes a pixel (red, green,
/// blue, alpha). Never changed once made, so a program may keep one copy of it on the GPU for everything drawing it.
/// </summary>
public sealed class SurfaceTexture
{
    readonly byte[] _rgba;

    public SurfaceTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has pixels");
        if (rgba.Length != width * height * 4) throw new ArgumentException("four bytes per pixel");
        Width = width;
        Height = height;
        _rgba = (byte[])rgba.Clone();
    }

    public int Width { get; }
    public int Height { get; }
    public ReadOnlySpan<byte> Rgba => _rgba;

    /// <summary>The pixel nearest to texture coordinate (<paramref name="u"/>, <paramref name="v"/>), clamped to the picture.</summary>
    public Scenes.Rgba Sample(float u, float v)
    {
        int x = Math.Clamp((int)(u * Width), 0, Width - 1), y = Math.Clamp((int)(v * Height), 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Scenes.Rgba(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }
}
