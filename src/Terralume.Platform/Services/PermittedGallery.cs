using Microsoft.Extensions.Logging;

namespace Terralume.Platform.Services;

/// <summary>
/// A gallery that keeps pictures only while the storage permission is granted, as a phone's gallery does: the answer
/// the user gave at start (or later) is honoured at every save, and a refused save writes nothing.
/// </summary>
public sealed class PermittedGallery(IGallery inner, IPermissions permissions, ILogger log) : IGallery
{
    public const string Permission = PermissionNames.WriteExternalStorage;

    public GalleryResult SaveImage(string album, string fileName, byte[] image) =>
        Refusal(album) ?? inner.SaveImage(album, fileName, image);

    public GalleryResult CopyImage(string album, string fileName, string sourceFile) =>
        Refusal(album) ?? inner.CopyImage(album, fileName, sourceFile);

    public GalleryResult SaveToSharedFolder(string phoneFolder, string fileName, byte[] image) =>
        Refusal(phoneFolder) ?? inner.SaveToSharedFolder(phoneFolder, fileName, image);

    GalleryResult? Refusal(string album)
    {
        if (permissions.IsGranted(Permission)) return null;
        log.Info($"gallery: storage permission refused; nothing saved in \"{album}\"");
        return GalleryResult.Failed(GalleryProblem.Refused, "Saving pictures is not allowed.");
    }
}
