using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// One page's features: where each keypoint is in the full-size page image (pixel centres at whole coordinates) and
/// its descriptor, row for row; and the page itself in grey at the size the features were found at, for the
/// pixel-level alignment that follows a match.
/// </summary>
sealed class PageFeatures(int pixelWidth, int pixelHeight, Point2f[] points, float[] shapes, byte[] descriptors, int descriptorBytes, GreyPicture picture)
{
    public int PixelWidth { get; } = pixelWidth;
    public int PixelHeight { get; } = pixelHeight;
    public Point2f[] Points { get; } = points;

    /// <summary>
    /// Each point's keypoint shape, four numbers a point (a 2x2 matrix, row-major): the linear map from full-size
    /// page pixels to the keypoint's own unit frame (the view it was found in, turned back by the keypoint's angle
    /// and divided by its size). A frame keypoint matched to it, with its own angle and size, then says how the page
    /// lies around that spot, tilt included (see <see cref="KeypointShape"/>).
    /// </summary>
    public float[] Shapes { get; } = shapes.Length == 4 * points.Length ? shapes : throw new ArgumentException("four shape numbers a point", nameof(shapes));
    /// <summary>Row-major, <see cref="DescriptorBytes"/> per point.</summary>
    public byte[] Descriptors { get; } = descriptors;
    public int DescriptorBytes { get; } = descriptorBytes;
    public int Count => Points.Length;
    public GreyPicture Picture { get; } = picture;

    // The picture at the sizes pixel-level alignment has needed, a quarter octave apart, each with its corners and
    // brightness: made once per size rather than on every frame.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<ReferencePicture>> _references = new();

    /// <summary>
    /// The picture at the scale of full page pixels nearest <paramref name="scale"/> (in quarter octaves, no larger
    /// than the picture itself), made by <paramref name="make"/> the first time that size is asked for.
    /// </summary>
    public ReferencePicture ReferenceNear(double scale, Func<GreyPicture, Size, ReferencePicture> make)
    {
        double largest = (double)Picture.Width / PixelWidth;
        int step = (int)Math.Round(4 * Math.Log2(Math.Clamp(scale, 0.05, largest)));
        return _references.GetOrAdd(step, s => new Lazy<ReferencePicture>(() =>
        {
            double at = Math.Min(largest, Math.Pow(2, s / 4.0));
            var size = new Size(Math.Max(16, (int)Math.Round(PixelWidth * at)), Math.Max(16, (int)Math.Round(PixelHeight * at)));
            if (size.Width > Picture.Width || size.Height > Picture.Height) size = new Size(Picture.Width, Picture.Height);
            return make(Picture, size);
        })).Value;
    }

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

        var points = new List<Point2f>();
        var shapes = new List<float>();
        var bytes = new List<byte>();
        int width = 0;
        // toView: the linear part of the map from small-page pixels to the view's pixels.
        void Add(KeyPoint[] keypoints, Mat descriptors, Func<Point2f, Point2f?> toSmall, double[,] toView)
        {
            if (keypoints.Length == 0 || descriptors.Empty()) return;
            descriptors.GetArray(out byte[] rows);
            width = descriptors.Cols;
            for (int i = 0; i < keypoints.Length; i++)
            {
                if (toSmall(keypoints[i].Pt) is not { } k) continue;
                // Back to full-size pixels: resizing maps pixel centres, so the half-pixel offsets matter.
                points.Add(new Point2f((float)((k.X + 0.5) * sx - 0.5), (float)((k.Y + 0.5) * sy - 0.5)));
                shapes.AddRange(KeypointShape.Of(keypoints[i], toView[0, 0] / sx, toView[0, 1] / sy, toView[1, 0] / sx, toView[1, 1] / sy));
                bytes.AddRange(rows.AsSpan(i * width, width));
            }
        }

        using (var extractor = FeatureExtractor.ForPages(settings))
        {
            var (keypoints, descriptors) = extractor.Extract(small);
            using (descriptors) Add(keypoints, descriptors, p => p, new double[,] { { 1, 0 }, { 0, 1 } });
        }
        foreach (var tilted in settings.TiltedViews)
        {
            if (tilted.Degrees <= 0 || tilted.Features <= 0 || tilted.Directions <= 0) continue;
            using var extractor = FeatureExtractor.ForTiltedPages(settings, tilted.Features);
            for (int d = 0; d < tilted.Directions; d++)
            {
                var (keypoints, descriptors, back) = Tilted(small, extractor, tilted.Degrees, 180.0 * d / tilted.Directions);
                using (descriptors)
                    Add(keypoints, descriptors, p =>
                    {
                        var q = new Point2f((float)(back[0, 0] * p.X + back[0, 1] * p.Y + back[0, 2]), (float)(back[1, 0] * p.X + back[1, 1] * p.Y + back[1, 2]));
                        return q.X >= 0 && q.Y >= 0 && q.X <= small.Cols - 1 && q.Y <= small.Rows - 1 ? q : null;
                    }, Invert(back));
            }
        }
        return new PageFeatures(grey.Cols, grey.Rows, points.ToArray(), shapes.ToArray(), bytes.ToArray(), width, GreyPicture.From(small));
    }

    /// <summary>
    /// Features of the page as a camera sees it tilted <paramref name="tilt"/> degrees away, about an axis at
    /// <paramref name="direction"/> degrees: the page turned, blurred across the axis as a lens would, and squeezed
    /// by the tilt's cosine; with the affine map from the view's pixels back to the page's.
    /// </summary>
    static (KeyPoint[], Mat, double[,]) Tilted(Mat page, FeatureExtractor extractor, float tilt, double direction)
    {
        double squeeze = Math.Cos(tilt * Math.PI / 180);
        using var turn = Cv2.GetRotationMatrix2D(new Point2f(page.Cols / 2f, page.Rows / 2f), direction, 1.0);
        // Grow the canvas to hold the whole turned page, centred.
        double c = Math.Abs(Math.Cos(direction * Math.PI / 180)), s = Math.Abs(Math.Sin(direction * Math.PI / 180));
        int w = (int)Math.Ceiling(page.Cols * c + page.Rows * s), h = (int)Math.Ceiling(page.Cols * s + page.Rows * c);
        turn.Set(0, 2, turn.At<double>(0, 2) + (w - page.Cols) / 2.0);
        turn.Set(1, 2, turn.At<double>(1, 2) + (h - page.Rows) / 2.0);
        using var turned = new Mat();
        using var mask = new Mat();
        Cv2.WarpAffine(page, turned, turn, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Replicate);
        using (var ones = new Mat(page.Rows, page.Cols, MatType.CV_8UC1, new Scalar(255)))
            Cv2.WarpAffine(ones, mask, turn, new Size(w, h), InterpolationFlags.Nearest, BorderTypes.Constant, new Scalar(0));
        // Squeezing without blurring first would alias; the blur a squeeze by this much needs, across the axis only.
        double sigma = 0.8 * Math.Sqrt(1 / (squeeze * squeeze) - 1);
        Cv2.GaussianBlur(turned, turned, new Size(1, 2 * (int)Math.Ceiling(3 * sigma) + 1), 0.01, sigma);
        var size = new Size(w, Math.Max(16, (int)Math.Round(h * squeeze)));
        using var view = new Mat();
        using var viewMask = new Mat();
        Cv2.Resize(turned, view, size, 0, 0, InterpolationFlags.Linear);
        Cv2.Resize(mask, viewMask, size, 0, 0, InterpolationFlags.Nearest);
        // No corners where the turned page's own edge meets the canvas: they are not on the printed page.
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(15, 15)))
            Cv2.Erode(viewMask, viewMask, kernel);
        var (keypoints, descriptors) = extractor.Extract(view, viewMask);

        // View pixels back to the page: unsqueeze (pixel centres), then undo the turn.
        turn.GetArray(out double[] m);
        var forward = new double[,] { { m[0], m[1], m[2] }, { m[3], m[4], m[5] }, { 0, 0, 1 } };
        double fy = (double)h / size.Height;
        var unsqueeze = new double[,] { { 1, 0, 0 }, { 0, fy, 0.5 * fy - 0.5 }, { 0, 0, 1 } };
        var back = Multiply(Invert(forward), unsqueeze);
        return (keypoints, descriptors, back);
    }

    static double[,] Invert(double[,] a)
    {
        // An affine map: invert the 2x2 part and carry the translation through.
        double det = a[0, 0] * a[1, 1] - a[0, 1] * a[1, 0];
        double i00 = a[1, 1] / det, i01 = -a[0, 1] / det, i10 = -a[1, 0] / det, i11 = a[0, 0] / det;
        return new[,] { { i00, i01, -(i00 * a[0, 2] + i01 * a[1, 2]) }, { i10, i11, -(i10 * a[0, 2] + i11 * a[1, 2]) }, { 0, 0, 1 } };
    }

    static double[,] Multiply(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j];
        return r;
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
