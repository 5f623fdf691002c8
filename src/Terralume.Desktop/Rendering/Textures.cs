using Raylib_cs;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Images from the assets folder (and pictures the app hands over at run time, by key), uploaded once and kept.
/// A file that cannot be read is logged once and drawn as nothing.
/// </summary>
public sealed class Textures(string assetsRoot, ILog log) : IDisposable
{
    readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);

    /// <summary>An asset by its path under the assets folder, or an absolute file a component produced.</summary>
    public Texture2D? Get(string path)
    {
        if (_byPath.TryGetValue(path, out var t)) return t;
        var file = Path.IsPathRooted(path) ? path : Path.Combine(assetsRoot, path);
        Texture2D? loaded = null;
        if (File.Exists(file))
        {
            var tex = Raylib.LoadTexture(file);
            if (tex.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                loaded = tex;
            }
        }
        if (loaded is null) log.Error($"image '{path}' could not be loaded");
        _byPath[path] = loaded;
        return loaded;
    }

    /// <summary>Forgets a picture so the next use reads it again (a snapshot file that was rewritten).</summary>
    public void Forget(string path)
    {
        if (_byPath.Remove(path, out var t) && t is { } tex) Raylib.UnloadTexture(tex);
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _byPath.Clear();
    }
}
