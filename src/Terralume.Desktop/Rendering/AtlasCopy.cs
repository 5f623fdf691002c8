using Terralume.Platform.Ar;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Which copy of a widget atlas the window keeps on the GPU. The high-resolution atlases ("GUI/HD/...") are drawn at
/// twice the widgets' 1280x720 canvas, so a window up to about that size shows them at half size or less: there a
/// copy scaled to half, made once on a worker, looks the same (better: it is filtered properly rather than skipped
/// through), uploads four times faster and takes a quarter of the memory. Larger windows get the atlas as stored.
/// Copies drawn at half their size or less would shimmer without mipmaps; only the smallest windows need them.
/// </summary>
public static class AtlasCopy
{
    const string HighResolutionFolder = "GUI/HD/";

    /// <summary>The fraction of its stored size an atlas is kept at for a window this large.</summary>
    static float Scale(string path, int windowWidth, int windowHeight) =>
        path.StartsWith(HighResolutionFolder, StringComparison.Ordinal) && windowWidth <= 1408 && windowHeight <= 792 ? 0.5f : 1f;

    /// <summary>Whether atlas copies get mipmaps in a window this large.</summary>
    static bool Mipmaps(int windowWidth, int windowHeight) => windowWidth < 640 || windowHeight < 360;

    /// <summary>
    /// The copy of the atlas image <paramref name="path"/> (stored at <paramref name="stored"/>) a window this large
    /// keeps: scaled by <see cref="Scale"/>, as stored when its size is not known (the ordinary load then reports it).
    /// </summary>
    public static ImageCopy For(string path, (int Width, int Height)? stored, int windowWidth, int windowHeight)
    {
        float scale = Scale(path, windowWidth, windowHeight);
        int maxSize = scale >= 1f || stored is not var (w, h) ? 0 : Math.Max(1, (int)MathF.Ceiling(Math.Max(w, h) * scale));
        return new ImageCopy(path, maxSize, Mipmaps(windowWidth, windowHeight));
    }

    /// <summary>Width and height from the file's header, or null.</summary>
    public static (int Width, int Height)? StoredSize(string file)
    {
        try { return PngHeader.TryRead(PngHeader.ReadStart(file), out int w, out int h, out _) ? (w, h) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
