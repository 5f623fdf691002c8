using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// One page's features: where each keypoint is in the full-size page image (pixel centres at whole coordinates) and
/// its descriptor, row for row; and the page itself in grey at the size the features were found at, for the
/// pixel-level alignment that follows a match.
/// </summary>
sealed class PageFeatures(int pixelWidth, int pixelHeight, Point2f[] points, byte[] descriptors, int descriptorBytes, GreyPicture picture)
{
    public int PixelWidth { get; } = pixelWidth;
    public int PixelHeight { get; } = pixelHeight;
    public Point2f[] Points { get; } = points;
    /// <summary>Row-major, <see cref="DescriptorBytes"/> per point.</summary>
    public byte[] Descriptors { get; } = descriptors;
    public int DescriptorBytes { get; } = descriptorBytes;
    public int Count => Points.Length;
    public GreyPicture Picture { get; } = picture;

    /// <summary>Features of a page image (any size, BGR or grey) as the settings say.</summary>
    public static PageFeatures Compute(Mat image, FeatureSettings settings)
    {
        using var grey = new Mat();
        if (image.Channels() == 1) image.CopyTo(grey);
        else Cv2.CvtColor(image, grey, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);

        double scale = Math.Min(1.0, (double)settings.ReferenceLongSide / Math.Max(grey.Cols, grey.Rows));
        using var small = new Mat();
        if (scale < 1) Cv2.Resize(grey, small, new Size(Math.Round(grey.Cols * scale), Math.Round(grey.Rows * scale)), 0, 0, InterpolationFlags.Area);
        else grey.CopyTo(small);
        double sx = (double)grey.Cols / small.Cols, sy = (double)grey.Rows / small.Rows;

        using var extractor = FeatureExtractor.ForPages(settings);
        var (keypoints, descriptors) = extractor.Extract(small);
        using (descriptors)
        {
            // Back to full-size pixels: resizing maps pixel centres, so the half-pixel offsets matter.
            var points = keypoints.Select(k => new Point2f((float)((k.Pt.X + 0.5) * sx - 0.5), (float)((k.Pt.Y + 0.5) * sy - 0.5))).ToArray();
            int width = descriptors.Empty() ? 0 : descriptors.Cols;
            var bytes = Array.Empty<byte>();
            if (points.Length > 0) descriptors.GetArray(out bytes);
            return new PageFeatures(grey.Cols, grey.Rows, points, bytes, width, GreyPicture.From(small));
        }
    }
}

/// <summary>An 8-bit grey image held as managed bytes, so the index owns nothing native.</summary>
sealed record GreyPicture(int Width, int Height, byte[] Pixels)
{
    public static GreyPicture From(Mat grey)
    {
        // A clone is continuous, which reading the pixels out in one go needs.
        using var copy = grey.Clone();
        copy.GetArray(out byte[] pixels);
        return new GreyPicture(grey.Cols, grey.Rows, pixels);
    }

    /// <summary>A Mat over the bytes, no copy: the array stays pinned until the Mat is disposed.</summary>
    public Mat AsMat() => Mat.FromPixelData(Height, Width, MatType.CV_8UC1, Pixels);
}
