using OpenCvSharp;
using Terralume.Platform.Ar;

namespace Terralume.Vision.Synthetic;

/// <summary>A flat printed picture that can be put in front of the synthetic camera: a page of the book, or a decoy.</summary>
public sealed class SyntheticPicture : IDisposable
{
    SyntheticPicture(string? name, Mat image, float widthMeters)
    {
        Name = name;
        Image = image;
        WidthMeters = widthMeters;
    }

    /// <summary>The library page's name; null for a picture that is not in the library.</summary>
    public string? Name { get; }

    /// <summary>The printed image, 8-bit BGR.</summary>
    public Mat Image { get; }

    public float WidthMeters { get; }
    public float HeightMeters => WidthMeters * Image.Rows / Image.Cols;

    public static SyntheticPicture FromLibrary(ReferenceImageLibrary library, ReferenceImage page)
    {
        var image = Cv2.ImRead(library.PathOf(page), ImreadModes.Color);
        if (image.Empty()) throw new InvalidDataException($"{page.File}: cannot be decoded");
        return new SyntheticPicture(page.Name, image, page.WidthMeters);
    }

    /// <summary>A drawn picture in the style of a page (border, sky, hills, blobs, captions) that the book does not have.</summary>
    public static SyntheticPicture Decoy(int seed, float widthMeters = 0.21f) => new(null, DecoyArt.Draw(seed), widthMeters);

    /// <summary>
    /// A printed photograph that is not in the book: a busy scene of shapes, text and fabric in a photo's proportions,
    /// lightly blurred as a print of a camera picture is.
    /// </summary>
    public static SyntheticPicture Photo(int seed, float widthMeters = 0.15f)
    {
        var rng = new Random(seed);
        var image = Clutter.Draw(900, 600, rng);
        Cv2.GaussianBlur(image, image, new Size(0, 0), 0.8);
        return new SyntheticPicture(null, image, widthMeters);
    }

    public void Dispose() => Image.Dispose();
}
