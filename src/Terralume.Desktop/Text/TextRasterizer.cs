using Microsoft.Extensions.Logging;
using SkiaSharp;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Text;

/// <summary>
/// Turns UI strings into bitmaps for Raylib, which cannot shape text itself. Each line is split into runs one
/// font covers (UI face first, then a Thai or regional CJK face, then fontconfig's fallback), shaped by
/// HarfBuzz and drawn on one baseline. Code points no font has are left out and logged once.
/// Output is white, straight-alpha RGBA8 (see <see cref="TextBitmap"/>). Safe to call from several threads.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    internal const int CacheEntries = 256;
    const long CacheBytes = 64L * 1024 * 1024;

    readonly object gate = new();
    readonly FontResolver fonts;
    readonly LineShaper shaper;
    readonly LruCache<Key, TextBitmap> bitmaps = new(CacheEntries, CacheBytes, b => b.Rgba.Length);
    readonly LruCache<Key, TextLayout> layouts = new(CacheEntries, long.MaxValue, _ => 0);
    bool disposed;

    readonly record struct Key(string Text, float Size, TextStyle Style);

    /// <param name="fontsFolder">The app's bundled fonts (assets/fonts), drawn before the system's; null for the system's alone.</param>
    public TextRasterizer(ILogger log, string? fontsFolder)
    {
        ArgumentNullException.ThrowIfNull(log);
        fonts = new FontResolver(log, new BundledFonts(fontsFolder));
        shaper = new LineShaper(fonts);
    }

    /// <summary>
    /// Opens the UI faces and shapes a line on a worker thread, so the first label drawn does not wait for the font
    /// files. A failure here is left for the first real use, which reports it where it is drawn.
    /// </summary>
    public void WarmUp() => Task.Run(() =>
    {
        try
        {
            Render("Terralume AR", 32f);
            Render("Terralume AR", 32f, new TextStyle(Bold: true));
        }
        catch (Exception) { }
    });

    /// <summary>Renders text; results are cached by (text, size, style), so callers need not keep them.</summary>
    public TextBitmap Render(string text, float pixelSize, TextStyle style = default)
    {
        var key = MakeKey(text, pixelSize, style);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (bitmaps.TryGet(key, out var cached)) return cached;
            var bitmap = Paint(LayoutLocked(key));
            bitmaps.Add(key, bitmap);
            return bitmap;
        }
    }

    /// <summary>The size <see cref="Render"/> would return, without drawing.</summary>
    public (float Width, float Height) Measure(string text, float pixelSize, TextStyle style = default)
    {
        var key = MakeKey(text, pixelSize, style);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var layout = LayoutLocked(key);
            return (layout.Width, layout.Height);
        }
    }

    /// <summary>The font runs a single line is split into, for checking which face each character got.</summary>
    internal IReadOnlyList<FontRun> Runs(string line, TextStyle style = default)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return shaper.Itemize(line, style.Bold, Scripts.CjkRegionOf(line, style.Language));
        }
    }

    internal TextLayout Layout(string text, float pixelSize, TextStyle style = default)
    {
        var key = MakeKey(text, pixelSize, style);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return LayoutLocked(key);
        }
    }

    static Key MakeKey(string text, float pixelSize, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!float.IsFinite(pixelSize) || pixelSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "pixel size must be a positive number");
        }
        return new Key(text, pixelSize, style);
    }

    TextLayout LayoutLocked(Key key)
    {
        if (layouts.TryGet(key, out var cached)) return cached;
        var layout = TextLayout.Build(shaper, key.Text, key.Size, key.Style);
        layouts.Add(key, layout);
        return layout;
    }

    static TextBitmap Paint(TextLayout layout)
    {
        if (layout.Width == 0 || layout.Height == 0)
        {
            return new TextBitmap(layout.Width, layout.Height, [], layout.Baseline);
        }

        // Coverage goes to an 8-bit alpha bitmap; white RGB is added on copy-out, which makes it straight alpha for free.
        using var coverage = new SKBitmap(new SKImageInfo(layout.Width, layout.Height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(coverage))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var line in layout.Lines)
            {
                foreach (var run in line.Line.Runs)
                {
                    using var font = LineShaper.CreateFont(run.Typeface, run.Size, run.Embolden);
                    using var builder = new SKTextBlobBuilder();
                    var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
                    buffer.SetGlyphs(run.Glyphs);
                    buffer.SetPositions(run.Positions);
                    using var blob = builder.Build();
                    if (blob is not null) canvas.DrawText(blob, line.X, line.Baseline, paint);
                }
            }
        }

        var rgba = new byte[layout.Width * layout.Height * 4];
        var pixels = coverage.GetPixelSpan();
        var rowBytes = coverage.RowBytes;
        for (var y = 0; y < layout.Height; y++)
        {
            var row = pixels.Slice(y * rowBytes, layout.Width);
            var o = y * layout.Width * 4;
            for (var x = 0; x < row.Length; x++, o += 4)
            {
                // Transparent texels stay white too, so the GPU's bilinear filter does not pull dark fringes into edges.
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = row[x];
            }
        }
        return new TextBitmap(layout.Width, layout.Height, rgba, layout.Baseline);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            bitmaps.Clear();
            layouts.Clear();
            shaper.Dispose();
            fonts.Dispose();
        }
    }
}
