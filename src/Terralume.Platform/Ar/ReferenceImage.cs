namespace Terralume.Platform.Ar;

/// <summary>
/// A printed page the camera can recognise: its name, its image under the assets folder, and how wide it is on paper.
/// </summary>
public sealed record ReferenceImage(string Name, string File, float WidthMeters)
{
    public int PixelWidth { get; init; }
    public int PixelHeight { get; init; }

    /// <summary>The printed height, from the image's aspect ratio: the page is printed without stretching.</summary>
    public float HeightMeters => PixelWidth > 0 ? WidthMeters * PixelHeight / PixelWidth : 0f;
}
