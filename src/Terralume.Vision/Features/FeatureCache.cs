using System.Text;
using OpenCvSharp;
using Terralume.Platform.Services;

namespace Terralume.Vision.Features;

/// <summary>
/// Page features on disk, one file per page image and settings: <c>&lt;sha256 of the image file&gt;.&lt;settings key&gt;.feat</c>.
/// The image's content names the file, so a page edited in place is never served stale features, and two pages
/// sharing one image share one file. A file that is missing, truncated or for other settings reads as a miss.
/// </summary>
sealed class FeatureCache(string directory)
{
    const uint Magic = 0x46504C54;   // "TLPF"
    const int FormatVersion = 3;

    public string Directory { get; } = directory;

    public string PathFor(string sha256, FeatureSettings settings) =>
        Path.Combine(Directory, $"{sha256}.{settings.CacheKey}.feat");

    public PageFeatures? TryLoad(string sha256, FeatureSettings settings)
    {
        var path = PathFor(sha256, settings);
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion) return null;
            if (reader.ReadString() != settings.CacheKey || reader.ReadString() != sha256) return null;
            int width = reader.ReadInt32(), height = reader.ReadInt32(), count = reader.ReadInt32(), bytesPer = reader.ReadInt32();
            if (width <= 0 || height <= 0 || count < 0 || bytesPer < 0 || bytesPer > 1024) return null;
            int pictureWidth = reader.ReadInt32(), pictureHeight = reader.ReadInt32();
            if (pictureWidth <= 0 || pictureHeight <= 0 || pictureWidth > width || pictureHeight > height) return null;
            long expected = (long)count * (8 + 16 + bytesPer) + (long)pictureWidth * pictureHeight;
            if (reader.BaseStream.Length - reader.BaseStream.Position != expected) return null;
            var points = new Point2f[count];
            for (int i = 0; i < count; i++) points[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            var shapes = new float[4 * count];
            for (int i = 0; i < shapes.Length; i++) shapes[i] = reader.ReadSingle();
            var descriptors = reader.ReadBytes(count * bytesPer);
            var pixels = reader.ReadBytes(pictureWidth * pictureHeight);
            return new PageFeatures(width, height, points, shapes, descriptors, bytesPer, new GreyPicture(pictureWidth, pictureHeight, pixels));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Writes beside the final name and renames, so a reader never sees half a file.</summary>
    public void Save(string sha256, FeatureSettings settings, PageFeatures features)
    {
        PrivateFiles.CreateFolder(Directory);
        var path = PathFor(sha256, settings);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var writer = new BinaryWriter(PrivateFiles.Create(temp), Encoding.UTF8))
            {
                writer.Write(Magic);
                writer.Write(FormatVersion);
                writer.Write(settings.CacheKey);
                writer.Write(sha256);
                writer.Write(features.PixelWidth);
                writer.Write(features.PixelHeight);
                writer.Write(features.Count);
                writer.Write(features.DescriptorBytes);
                writer.Write(features.Picture.Width);
                writer.Write(features.Picture.Height);
                foreach (var p in features.Points)
                {
                    writer.Write(p.X);
                    writer.Write(p.Y);
                }
                foreach (float v in features.Shapes) writer.Write(v);
                writer.Write(features.Descriptors);
                writer.Write(features.Picture.Pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
