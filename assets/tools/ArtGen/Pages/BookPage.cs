using SkiaSharp;

namespace Terralume.ArtGen.Pages;

/// <summary>One printable page: its picture, and where its name, meaning and facts sit.</summary>
sealed record BookPage(
    int Number,
    string Name,
    string Meaning,
    (string Label, string Text)[] Facts,
    Palette Palette,
    FrameStyle Frame,
    SKRect TitleBox,
    SKPoint RibbonAt,
    SKRect FactsBox,
    Action<SKCanvas, Rng> Scene)
{
    /// <summary>Each page its own seed, so changing one page leaves the others' pixels alone.</summary>
    public ulong Seed => 0x7E44A1u + (ulong)Number * 7919u;
}
