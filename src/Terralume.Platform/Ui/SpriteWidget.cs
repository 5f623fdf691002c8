using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>A sprite from an <see cref="Atlas"/>, stretched over the widget, or 9-sliced when <see cref="sliced"/> and the sprite has a border.</summary>
public class SpriteWidget : Widget
{
    /// <summary>The atlas name: <c>atlases/&lt;name&gt;.json</c>.</summary>
    public string atlas = "";
    public string sprite = "";
    public bool sliced;

    /// <summary>The sprite drawn now; buttons and toggles swap it by state.</summary>
    protected virtual string CurrentSprite => sprite;

    /// <summary>A further tint for the state (pressed, disabled), multiplied into the widget's own.</summary>
    protected virtual Rgba StateTint => Rgba.White;

    protected internal override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        var name = CurrentSprite;
        if (atlas.Length == 0 || name.Length == 0) return;
        var a = ctx.Atlases.Get(atlas);
        if (a is null) return;   // the library has logged why
        if (!a.TryGetSprite(name, out var s, out var owner))
        {
            ctx.ReportOnce($"{Object.Name}: atlas '{atlas}' (now '{owner.Name}') has no sprite '{name}'");
            return;
        }
        var destBorder = default(UiBorder);
        if (sliced && !s.Border.IsZero)
            destBorder = s.Border.Scaled(scale.X / owner.PixelScale, scale.Y / owner.PixelScale);
        ctx.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Sprite,
            Dest = rect,
            Colour = UiMath.Multiply(colour, StateTint),
            Owner = Object,
            Image = owner.Image,
            Source = s.Rect,
            SourceBorder = destBorder.IsZero ? default : s.Border,
            DestBorder = destBorder,
        });
    }
}
