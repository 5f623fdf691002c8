namespace Terralume.Desktop.Rendering;

/// <summary>How the animals and props are drawn: the build setting Rendering:Style.</summary>
public enum RenderingStyle
{
    /// <summary>The book's look: ink outlines and soft cel shading, like the page's drawings.</summary>
    Book,
    /// <summary>Smooth shading without outlines, for comparison.</summary>
    Plain,
}
