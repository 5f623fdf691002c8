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
    public static float Scale(string path, int windowWidth, int windowHeight) =>
        path.StartsWith(HighResolutionFolder, StringComparison.Ordinal) && windowWidth <= 1408 && windowHeight <= 792 ? 0.5f : 1f;

    /// <summary>Whether atlas copies get mipmaps in a window this large.</summary>
    public static bool Mipmaps(int windowWidth, int windowHeight) => windowWidth < 640 || windowHeight < 360;

    /// <summary>
    /// The longest side, in pixels, to ask <see cref="Textures"/> for: 0 for the stored size (a scale of 1, or a file
    /// whose size cannot be read, which the ordinary load then reports).
    /// </summary>
    public static int MaxSize(string assetsRoot, string path, float scale) =>
        scale >= 1f ? 0 : MaxSize(StoredSize(Path.Combine(assetsRoot, path)), scale);

    /// <summary>As <see cref="MaxSize(string, string, float)"/>, from a stored size already read.</summary>
    public static int MaxSize((int Width, int Height)? stored, float scale) =>
        scale >= 1f || stored is not var (w, h) ? 0 : Math.Max(1, (int)MathF.Ceiling(Math.Max(w, h) * scale));

    /// <summary>Width and height from the file's header, or null.</summary>
    public static (int Width, int Height)? StoredSize(string file)
    {
        try { return PngHeader.TryRead(PngHeader.ReadStart(file), out int w, out int h, out _) ? (w, h) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
