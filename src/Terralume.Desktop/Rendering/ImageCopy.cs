namespace Terralume.Desktop.Rendering;

/// <summary>
/// One copy of a picture as it is kept on the GPU: which file, scaled so its long side is at most
/// <see cref="MaxSize"/> pixels (0: as stored), with or without mipmaps. The textures and the prefetch know copies by it.
/// </summary>
public readonly record struct ImageCopy
{
    public ImageCopy(string path, int maxSize, bool mipmaps)
    {
        Path = path;
        MaxSize = Math.Max(0, maxSize);
        Mipmaps = mipmaps;
    }

    public string Path { get; }
    public int MaxSize { get; }
    public bool Mipmaps { get; }
}
