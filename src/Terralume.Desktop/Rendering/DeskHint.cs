namespace Terralume.Desktop.Rendering;

/// <summary>The desk's reminder of its controls as it is to be drawn: its words, the screen's own keys above them, and the window's height and unit.</summary>
public sealed record DeskHint(string Text, string? ScreenKeys, int Height, float Unit);
