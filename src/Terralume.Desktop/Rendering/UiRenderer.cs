using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Text;
using Terralume.Platform.Ui;

namespace Terralume.Desktop.Rendering;

/// <summary>Draws the widget toolkit's draw list, back to front, in screen pixels.</summary>
/// <param name="assetsRoot">Where the atlases' files are, to size the copies the window keeps of them.</param>
public sealed class UiRenderer(Textures textures, TextTextures text, UiImages images, string assetsRoot) : IDisposable
{
    readonly Dictionary<string, (int Version, Texture2D Texture)> _runtime = new(StringComparer.Ordinal);

    readonly Dictionary<string, (int Width, int Height)?> _storedSizes = new(StringComparer.Ordinal);

    /// <summary>Draws the list; <paramref name="drawn"/>, when given, gets the screen rectangle of each thing drawn.</summary>
    public void Draw(IReadOnlyList<UiDrawItem> items, List<Rectangle>? drawn = null)
    {
        foreach (var item in items)
        {
            var tint = SceneRenderer.ToColor(item.Colour);
            Rectangle? at = Rect(item.Dest);
            switch (item.Kind)
            {
                case UiDrawKind.Rect:
                    Raylib.DrawRectangleRec(Rect(item.Dest), tint);
                    break;
                case UiDrawKind.Sprite when Atlas(item.Image) is var (atlas, scale):
                    if (item.DestBorder.IsZero) Raylib.DrawTexturePro(atlas, Rect(Scaled(item.Source, scale)), Rect(item.Dest), Vector2.Zero, 0, tint);
                    else NineSlice(atlas, item, scale, tint);
                    break;
                case UiDrawKind.Texture when Image(item) is { } tex:
                    var dest = item.PreserveAspect ? Fit(tex, item.Dest) : Rect(item.Dest);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, tint);
                    at = dest;
                    break;
                case UiDrawKind.Text:
                    at = DrawText(item, tint);
                    break;
                case UiDrawKind.Disc:
                    // Enough segments that the edge reads as a curve at any size, not as facets.
                    float radius = MathF.Min(item.Dest.Width, item.Dest.Height) / 2f;
                    Raylib.DrawCircleSector(item.Dest.Center, radius, 0, 360, Math.Clamp((int)radius, 48, 360), tint);
                    break;
                default:
                    at = null;
                    break;
            }
            if (at is { } r) drawn?.Add(r);
        }
    }

    /// <summary>
    /// What the list's runtime images are now (their versions, in the list's order): the same list of items can show
    /// a new picture under the same key.
    /// </summary>
    public void RuntimeVersions(IReadOnlyList<UiDrawItem> items, List<int> versions)
    {
        versions.Clear();
        foreach (var item in items)
            if (item is { Kind: UiDrawKind.Texture, ImageSource: UiImageSource.Runtime })
                versions.Add(images.TryGet(item.Image, out var image) ? image.Version : -1);
    }

    /// <summary>Draws a text item where its alignment puts it in its box; returns where it went.</summary>
    Rectangle DrawText(UiDrawItem item, Color tint)
    {
        var column = (int)item.Align % 3;   // 0 left, 1 centre, 2 right
        var row = (int)item.Align / 3;      // 0 top, 1 middle, 2 bottom
        var style = new TextStyle(Bold: item.Bold, MaxWidth: item.WrapWidth > 0 ? item.WrapWidth : null,
            Align: column switch { 1 => TextAlign.Center, 2 => TextAlign.Right, _ => TextAlign.Left });
        var size = text.Measure(item.Text, item.FontSize, style);
        var d = item.Dest;
        float x = column switch { 1 => d.X + (d.Width - size.X) / 2, 2 => d.X + d.Width - size.X, _ => d.X };
        float y = row switch { 1 => d.Y + (d.Height - size.Y) / 2, 2 => d.Y + d.Height - size.Y, _ => d.Y };
        text.Draw(item.Text, new Vector2(x, y), item.FontSize, tint, style);
        // The text's own pixels land on whole pixels, so its box reaches one further each way.
        return new Rectangle(x - 1, y - 1, size.X + 2, size.Y + 2);
    }

    /// <summary>
    /// The copy of an atlas this window's size calls for (<see cref="AtlasCopy.For"/>), and its size against the
    /// stored file, by which the sprites' source rectangles (in the file's pixels) are scaled.
    /// </summary>
    (Texture2D Texture, float Scale)? Atlas(string path)
    {
        // The file's size is read once; every sprite of every frame asks.
        if (!_storedSizes.TryGetValue(path, out var size)) _storedSizes[path] = size = AtlasCopy.StoredSize(Path.Combine(assetsRoot, path));
        var copy = AtlasCopy.For(path, size, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (textures.Get(path, copy.MaxSize, copy.Mipmaps) is not { } tex) return null;
        return (tex, copy.MaxSize > 0 && size is var (w, _) && w > 0 ? (float)tex.Width / w : 1f);
    }

    static UiRect Scaled(UiRect r, float s) => s == 1f ? r : new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    Texture2D? Image(UiDrawItem item)
    {
        if (item.ImageSource == UiImageSource.Asset) return textures.Get(item.Image, Textures.PictureSize);
        if (!images.TryGet(item.Image, out var image)) return null;
        if (_runtime.TryGetValue(item.Image, out var cached) && cached.Version == image.Version) return cached.Texture;
        if (cached.Texture.Id != 0) Raylib.UnloadTexture(cached.Texture);
        var decoded = Raylib.LoadImageFromMemory(Sniff(image.Encoded), image.Encoded);
        if (decoded.Width == 0)
        {
            _runtime[item.Image] = (image.Version, default);
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(decoded);
        Raylib.UnloadImage(decoded);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _runtime[item.Image] = (image.Version, tex);
        return tex;
    }

    static string Sniff(byte[] bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";

    static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    static Rectangle Fit(Texture2D tex, UiRect box)
    {
        float scale = MathF.Min(box.Width / tex.Width, box.Height / tex.Height);
        float w = tex.Width * scale, h = tex.Height * scale;
        return new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>Corners at their screen size, edges stretched one way, the middle both.</summary>
    static void NineSlice(Texture2D tex, UiDrawItem item, float scale, Color tint)
    {
        var s = Scaled(item.Source, scale);
        var sb = item.SourceBorder.Scaled(scale, scale);
        var d = item.Dest;
        var db = item.DestBorder;
        float[] sx = [s.X, s.X + sb.Left, s.X + s.Width - sb.Right, s.X + s.Width];
        float[] sy = [s.Y, s.Y + sb.Top, s.Y + s.Height - sb.Bottom, s.Y + s.Height];
        float[] dx = [d.X, d.X + db.Left, d.X + d.Width - db.Right, d.X + d.Width];
        float[] dy = [d.Y, d.Y + db.Top, d.Y + d.Height - db.Bottom, d.Y + d.Height];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (src.Width > 0 && src.Height > 0 && dst.Width > 0 && dst.Height > 0)
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            }
    }

    public void Dispose()
    {
        foreach (var (_, t) in _runtime.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _runtime.Clear();
    }
}
