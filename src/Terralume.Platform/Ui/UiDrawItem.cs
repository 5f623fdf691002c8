using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Ui;

public enum UiDrawKind
{
    /// <summary>A solid fill of <see cref="UiDrawItem.Colour"/> over <see cref="UiDrawItem.Dest"/>.</summary>
    Rect,
    /// <summary>A part of an atlas image, optionally 9-sliced.</summary>
    Sprite,
    /// <summary>A whole image: an asset file or a runtime image.</summary>
    Texture,
    /// <summary>Text, shaped and broken into lines by the renderer.</summary>
    Text,
    /// <summary>A solid disc of <see cref="UiDrawItem.Colour"/> inscribed in <see cref="UiDrawItem.Dest"/>, its edge smooth.</summary>
    Disc,
}

/// <summary>Where a texture's <see cref="UiDrawItem.Image"/> comes from.</summary>
public enum UiImageSource
{
    /// <summary>A file path under the assets folder.</summary>
    Asset,
    /// <summary>A key in <see cref="UiSystem.Images"/>: encoded bytes the app loaded at run time.</summary>
    Runtime,
}

/// <summary>
/// One thing to draw, in screen pixels (origin top-left, Y down). A draw list is back to front: draw the items in order.
/// <see cref="Colour"/> is the tint to multiply the image (or the fill / text colour) by, with every alpha already
/// multiplied into its A; items whose A is zero are left out of the list. Fields a kind does not use keep their defaults.
/// </summary>
public sealed record UiDrawItem
{
    public required UiDrawKind Kind { get; init; }
    /// <summary>The screen rect to fill.</summary>
    public required UiRect Dest { get; init; }
    public required Rgba Colour { get; init; }
    /// <summary>The object whose widget made the item, for tools and tests; renderers do not need it.</summary>
    public SceneObject? Owner { get; init; }

    // Sprite and Texture
    /// <summary>Sprite: the atlas image's asset path. Texture: an asset path or a runtime image key (see <see cref="ImageSource"/>).</summary>
    public string Image { get; init; } = "";
    public UiImageSource ImageSource { get; init; } = UiImageSource.Asset;

    // Sprite
    /// <summary>The sprite's rect in the atlas image, in image pixels (origin top-left).</summary>
    public UiRect Source { get; init; }
    /// <summary>9-slice edges in image pixels; zero means stretch the whole source over <see cref="Dest"/>.</summary>
    public UiBorder SourceBorder { get; init; }
    /// <summary>The same edges in screen pixels: corners are drawn this size, edges stretch one way, the middle both.</summary>
    public UiBorder DestBorder { get; init; }

    // Texture
    /// <summary>Fit the whole image inside <see cref="Dest"/>, centred, keeping its aspect ratio; false stretches it.</summary>
    public bool PreserveAspect { get; init; }

    // Text
    public string Text { get; init; } = "";
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize { get; init; }
    /// <summary>Where the text block sits in <see cref="Dest"/>; its column also aligns the lines (left, centre, right).</summary>
    public UiAnchor Align { get; init; } = UiAnchor.TopLeft;
    /// <summary>Break lines wider than this many screen pixels; 0 only breaks at '\n'.</summary>
    public float WrapWidth { get; init; }
    public bool Bold { get; init; }
}

/// <summary>What widgets draw into while a draw list is built.</summary>
public sealed class UiDrawContext
{
    readonly List<UiDrawItem> _items;
    readonly HashSet<string> _reported;

    internal UiDrawContext(List<UiDrawItem> items, UiSystem system, HashSet<string> reported)
    {
        _items = items;
        System = system;
        _reported = reported;
    }

    public UiSystem System { get; }
    public AtlasLibrary Atlases => System.Atlases;

    public void Add(UiDrawItem item)
    {
        if (item.Colour.A > 0 && item.Dest.Width != 0 && item.Dest.Height != 0) _items.Add(item);
    }

    /// <summary>Logs a drawing problem once per distinct message, not once per frame.</summary>
    public void ReportOnce(string message)
    {
        if (_reported.Add(message)) System.Log.Error(message);
    }
}
