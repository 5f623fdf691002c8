using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>The keyboard focus: a bright ring just outside the focused button, the same on widgets and modal boxes.</summary>
public static class FocusRing
{
    static readonly Color Outer = new(255, 196, 0, 255), Inner = new(30, 30, 30, 230);

    public static void Draw(Rectangle r, float roundness = 0.3f)
    {
        float gap = Math.Max(4f, Math.Min(r.Width, r.Height) * 0.08f);
        var outer = new Rectangle(r.X - gap - 3, r.Y - gap - 3, r.Width + 2 * (gap + 3), r.Height + 2 * (gap + 3));
        var inner = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, 4f, Outer);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 12, 2f, Inner);
    }
}
