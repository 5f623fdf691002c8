using Microsoft.Extensions.Logging;
using Raylib_cs;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Images from the assets folder (and pictures the app hands over at run time, by key), uploaded once and kept.
/// A file that cannot be read is logged once and drawn as nothing. Images a <see cref="ImagePrefetch"/> decoded
/// ahead are only uploaded.
/// </summary>
public sealed class Textures(string assetsRoot, ILogger log, ImagePrefetch? prefetch = null) : IDisposable
{
    // By copy, not by a key string: every sprite of every frame looks its texture up here.
    readonly Dictionary<ImageCopy, Texture2D?> _byPath = new();

    /// <summary>
    /// Pictures drawn in the widgets or lying on the desk are kept at most this many pixels on their long side: they
    /// fill at most a part of the window, and the book's 150 dpi pages at full size take 12 MB each with their mipmaps.
    /// </summary>
    public const int PictureSize = 1024;

    /// <summary>An asset by its path under the assets folder, or an absolute file a component produced.</summary>
    public Texture2D? Get(string path) => Get(path, 0);

    /// <summary>
    /// As <see cref="Get(string)"/>, scaled down (aspect kept) so that its long side is at most
    /// <paramref name="maxSize"/> pixels (0: as stored). Each size is kept apart from the full one.
    /// </summary>
    public Texture2D? Get(string path, int maxSize) => Get(path, maxSize, mipmaps: true);

    /// <summary>
    /// As <see cref="Get(string, int)"/>, with or without mipmaps: an atlas drawn at half its size or more looks the
    /// same without them, and they add a third to its memory. Each kind is kept apart.
    /// </summary>
    public Texture2D? Get(string path, int maxSize, bool mipmaps)
    {
        var key = new ImageCopy(path, maxSize, mipmaps);
        if (_byPath.TryGetValue(key, out var t)) return t;
        var file = Path.IsPathRooted(path) ? path : Path.Combine(assetsRoot, path);
        Texture2D? loaded = null;
        if (prefetch is not null && prefetch.Take(key, out var decoded) && decoded is { } image)
        {
            // Its mipmaps were made with it, so the upload is all that is left.
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, image.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        if (loaded is null && File.Exists(file))
        {
            var tex = Load(file, maxSize, mipmaps);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        if (loaded is null) log.Error($"image '{path}' could not be loaded");
        _byPath[key] = loaded;
        return loaded;
    }

    /// <summary>
    /// Decodes, scales and uploads a picture. Its mipmaps are made here on the CPU: a software GL compiles a program
    /// the first time it is asked to make them, which held a page's first frame for a tenth of a second.
    /// </summary>
    static Texture2D Load(string file, int maxSize, bool mipmaps)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return default;
        try
        {
            FitWithin(ref image, maxSize);
            if (mipmaps) Raylib.ImageMipmaps(ref image);
            return Raylib.LoadTextureFromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Scales <paramref name="image"/> down, aspect kept, until its long side is at most <paramref name="maxSize"/> (0: left alone).</summary>
    internal static void FitWithin(ref Image image, int maxSize)
    {
        int longSide = Math.Max(image.Width, image.Height);
        if (maxSize <= 0 || longSide <= maxSize) return;
        float scale = (float)maxSize / longSide;
        Raylib.ImageResize(ref image, Math.Max(1, (int)MathF.Round(image.Width * scale)), Math.Max(1, (int)MathF.Round(image.Height * scale)));
    }

    /// <summary>
    /// Uploads one image the prefetch has finished decoding, if any, so the uploads spread over the frames before
    /// the scene that needs them. Called once a frame.
    /// </summary>
    public void UploadOnePrefetched()
    {
        if (prefetch?.FirstReady() is not { } ready) return;
        if (!_byPath.ContainsKey(ready)) Get(ready.Path, ready.MaxSize, ready.Mipmaps);
        else if (prefetch.Take(ready, out var spare) && spare is { } image) Raylib.UnloadImage(image);
    }

    /// <summary>Forgets a picture so the next use reads it again (a snapshot file that was rewritten).</summary>
    public void Forget(string path)
    {
        foreach (var key in _byPath.Keys.Where(k => k.Path == path).ToList())
            if (_byPath.Remove(key, out var t) && t is { } tex) Raylib.UnloadTexture(tex);
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _byPath.Clear();
    }
}
