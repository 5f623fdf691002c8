using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>The app's own look for dialogs and prompts: warm paper and forest green, like the book.</summary>
static class Theme
{
    public static readonly Color Dim = new(10, 14, 12, 150);
    public static readonly Color Panel = new(250, 246, 236, 255);
    public static readonly Color PanelEdge = new(201, 186, 150, 255);
    public static readonly Color Ink = new(40, 44, 38, 255);
    public static readonly Color SoftInk = new(88, 94, 84, 255);
    public static readonly Color Accent = new(46, 125, 80, 255);
    public static readonly Color AccentPressed = new(32, 96, 60, 255);
    public static readonly Color OnAccent = new(255, 255, 255, 255);
    public static readonly Color Quiet = new(226, 220, 204, 255);
}
