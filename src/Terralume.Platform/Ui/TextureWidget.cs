using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>A whole image over the widget: an asset file, or a runtime image from <see cref="UiSystem.Images"/> when <see cref="imageKey"/> is set.</summary>
public sealed class TextureWidget : Widget
{
    public AssetRef image;
    /// <summary>A runtime image key; wins over <see cref="image"/> when not empty.</summary>
    public string imageKey = "";
    /// <summary>Fit the image inside the widget keeping its aspect ratio, instead of stretching it.</summary>
    public bool preserveAspect;

    protected internal override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        bool runtime = imageKey.Length > 0;
        if (runtime && !ctx.System.Images.TryGet(imageKey, out _)) return;   // not loaded yet
        if (!runtime && image.IsEmpty) return;
        ctx.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Texture,
            Dest = rect,
            Colour = colour,
            Owner = Object,
            Image = runtime ? imageKey : image.Path,
            ImageSource = runtime ? UiImageSource.Runtime : UiImageSource.Asset,
            PreserveAspect = preserveAspect,
        });
    }
}
