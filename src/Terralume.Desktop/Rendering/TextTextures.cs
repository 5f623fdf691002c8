/*
 * Draws and measures text through textures cached by text, pixel size and style. Draw, DrawCentred
 * and Measure all go through Get, which rasterizes and uploads on a miss and stamps the entry with
 * the current frame number. EndFrame advances that number and now and then frees entries whose
 * stamp is too old. Without EndFrame calls nothing is freed before Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Text;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Shaped text uploaded as textures, kept while used. Text that has not been drawn for a while is released,
/// so changing labels do not pile up in video memory.
/// </summary>
public sealed class TextTextures(TextRasterizer rasterizer) : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        public int Width, Height;
        public long LastUsed;
    }

    const int KeepFrames = 120;
    /// <summary>
    /// Colour is not part of the key: it is applied as a tint when drawing, so one texture serves a
    /// label in several colours.
    /// </summary>
    readonly Dictionary<(string, float, TextStyle), Entry> _entries = new();
    long _frame;

    public TextRasterizer Rasterizer => rasterizer;

    /// <summary>Draws text with its top-left corner at <paramref name="at"/>; returns its size in pixels.</summary>
    public Vector2 Draw(string text, Vector2 at, float pixelSize, Color colour, TextStyle style = default)
    {
        var e = Get(text, pixelSize, style);
        if (e is null) return Vector2.Zero;
        // Rounded to whole pixels, since the bilinear filter would blur glyphs drawn at a
        // fractional position.
        Raylib.DrawTextureV(e.Texture, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), colour);
        return new Vector2(e.Width, e.Height);
    }

    /// <summary>Draws text centred in a box.</summary>
    public void DrawCentred(string text, Rectangle box, float pixelSize, Color colour, TextStyle style = default)
    {
        // The alignment is part of the key, so this entry is separate from a left-aligned one of
        // the same text.
        var e = Get(text, pixelSize, style with { Align = TextAlign.Center });
        if (e is null) return;
        var at = new Vector2(box.X + (box.Width - e.Width) / 2f, box.Y + (box.Height - e.Height) / 2f);
        Raylib.DrawTextureV(e.Texture, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), colour);
    }

    /// <summary>
    /// Measuring rasterizes and uploads as drawing does, so a Draw with the same arguments reuses
    /// the entry.
    /// </summary>
    public Vector2 Measure(string text, float pixelSize, TextStyle style = default)
    {
        var e = Get(text, pixelSize, style);
        return e is null ? Vector2.Zero : new Vector2(e.Width, e.Height);
    }

    /// <summary>
    /// Null for empty text or a bitmap without area; that result is not stored, so the rasterizer
    /// is asked again next time.
    /// </summary>
    Entry? Get(string text, float pixelSize, TextStyle style)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var key = (text, pixelSize, style);
        if (!_entries.TryGetValue(key, out var e))
        {
            var bmp = rasterizer.Render(text, pixelSize, style);
            if (bmp.Width == 0 || bmp.Height == 0) return null;
            e = new Entry { Texture = Upload(bmp), Width = bmp.Width, Height = bmp.Height };
            _entries[key] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>
    /// The pixels stay pinned while raylib copies them to the GPU. The managed array owns them, so
    /// the image is not passed to UnloadImage.
    /// </summary>
    static unsafe Texture2D Upload(TextBitmap bmp)
    {
        fixed (byte* p = bmp.Rgba)
        {
            var image = new Image { Data = p, Width = bmp.Width, Height = bmp.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>Called once per frame: releases text not drawn recently.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps on every 30th frame only, so an entry goes 121 to 150 frames after its last use:
        // one stamped 0 survives frame 120 and is freed at 150.
        if (_frame % 30 != 0) return;
        foreach (var (key, e) in _entries.Where(kv => _frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            Raylib.UnloadTexture(e.Texture);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
