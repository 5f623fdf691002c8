namespace Terralume.Platform.Services;

/// <summary>A platform without a picture gallery: every picture is refused and nothing is written.</summary>
public sealed class NoGallery : IGallery
{
    static GalleryResult Refusal() => GalleryResult.Failed(GalleryProblem.Refused, "There is no picture gallery on this device.");

    public GalleryResult SaveImage(string album, string fileName, byte[] image) => Refusal();
    public GalleryResult CopyImage(string album, string fileName, string sourceFile) => Refusal();
    public GalleryResult SaveToSharedFolder(string phoneFolder, string fileName, byte[] image) => Refusal();
}
