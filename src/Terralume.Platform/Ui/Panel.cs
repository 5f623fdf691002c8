using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>A plain rectangle filled with its tint: backgrounds, dimmers, the full-screen fader.</summary>
public sealed class Panel : Widget
{
    /// <summary>False draws nothing: a group or an invisible hit area.</summary>
    public bool fill = true;

    protected internal override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        if (fill) ctx.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Dest = rect, Colour = colour, Owner = Object });
    }
}
