using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Ui;

/// <summary>
/// Text in any script; the renderer shapes it, so this side only says what, how big and where.
/// Its colour is the widget's tint. Labels let the pointer through by default, so a button's caption does not catch its presses.
/// </summary>
public sealed class Label : Widget
{
    public string text = "";
    /// <summary>In canvas pixels; scaled with the canvas and the widget.</summary>
    public float fontSize = 24f;
    public UiAnchor alignment = UiAnchor.TopLeft;
    /// <summary>Lines wider than this many canvas pixels wrap; 0 wraps only at '\n'.</summary>
    public float wrapWidth;
    public bool bold;

    public Label() => raycastTarget = false;

    protected internal override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        if (text.Length == 0 || fontSize <= 0) return;
        ctx.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Dest = rect,
            Colour = colour,
            Owner = Object,
            Text = text,
            FontSize = fontSize * scale.Y,
            Align = alignment,
            WrapWidth = wrapWidth > 0 ? wrapWidth * scale.X : 0,
            Bold = bold,
        });
    }
}
