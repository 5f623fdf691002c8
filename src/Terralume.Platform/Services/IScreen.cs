namespace Terralume.Platform.Services;

/// <summary>A picture as 24-bit RGB rows, top to bottom, without padding.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgb)
{
    public byte[] EncodePng() => Png.Encode(this);
}

/// <summary>
/// The frame the window has drawn. Read it at the end of a frame (a routine waiting for <c>Wait.EndOfFrame</c>):
/// then it holds everything drawn in that frame. Without a window there is nothing to read.
/// </summary>
public interface IScreen
{
    /// <summary>The frame just drawn; null when there is no window.</summary>
    Picture? ReadFrame();
}

public sealed class NoScreen : IScreen
{
    public Picture? ReadFrame() => null;
}

/// <summary>A screen for tests: it returns whatever picture it was given, and counts the reads.</summary>
public sealed class FixedScreen(Picture? picture) : IScreen
{
    public Picture? Picture { get; set; } = picture;
    public int Reads { get; private set; }
    public Picture? ReadFrame() { Reads++; return Picture; }
}
