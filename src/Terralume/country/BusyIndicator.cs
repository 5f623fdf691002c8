using System.Numerics;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ui;

namespace Terralume.Country;

/// <summary>A ring of dots whose brightness runs round while something is under way; hide it with <see cref="Widget.visible"/>.</summary>
public sealed class BusyIndicator : Widget
{
    public int dots = 12;
    public float turnsPerSecond = 1f;

    float _phase;

    public BusyIndicator() => raycastTarget = false;

    protected override void OnStep() => _phase = (_phase + Time.UnscaledDelta * turnsPerSecond) % 1f;

    protected override void AddDrawItems(UiDrawContext ctx, UiRect rect, Vector2 scale, Rgba colour)
    {
        int n = Math.Max(3, dots);
        float r = MathF.Min(rect.Width, rect.Height) / 2f;
        float size = r * 0.26f;
        for (int i = 0; i < n; i++)
        {
            float f = (float)i / n;
            float angle = f * MathF.Tau;
            // The dot at the running phase is brightest; those behind it fade out.
            float age = ((_phase - f) % 1f + 1f) % 1f;
            var at = rect.Center + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (r - size / 2);
            ctx.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Rect,
                Dest = new UiRect(at.X - size / 2, at.Y - size / 2, size, size),
                Colour = colour.WithAlpha(colour.A * (1f - 0.85f * age)),
                Owner = Object,
            });
        }
    }
}
