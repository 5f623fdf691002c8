using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// The frame as it would look with a steep page in it tilted back towards the camera: stretched along a few
/// directions by the squeeze such a tilt gives, each view's features found and placed back in the frame, as
/// affine-simulating matchers do on the query's side. A page seen 65-85 degrees from its line of sight is squeezed
/// three to seven times across; the index holds its views squeezed up to four times, so a frame stretched two or
/// three times the right way shows the page as one of those, where its corners are many and their descriptors the
/// page's own. Not thread-safe: one per detector.
/// </summary>
sealed class FrameTilts : IDisposable
{
    readonly (double Stretch, double Direction, FeatureExtractor Extractor)[] _views;
    readonly double _share;

    /// <param name="share">
    /// How much of the tilt's squeeze is undone by stretching along the direction (1) rather than by squeezing
    /// across it (0): stretching keeps a thin page's few pixels across, at the cost of a larger picture to search.
    /// </param>
    public FrameTilts(FeatureSettings features, IReadOnlyList<TiltedView> tilts, double share)
    {
        _share = share;
        var views = new List<(double, double, FeatureExtractor)>();
        foreach (var tilt in tilts)
        {
            if (tilt.Degrees <= 0 || tilt.Directions <= 0 || tilt.Features <= 0) continue;
            var extractor = FeatureExtractor.ForTiltedFrames(features, tilt.Features);
            for (int d = 0; d < tilt.Directions; d++)
                views.Add((1 / Math.Cos(tilt.Degrees * Math.PI / 180), 180.0 * d / tilt.Directions, extractor));
        }
        _views = views.ToArray();
    }

    public int Count => _views.Length;

    // Frame pixels from the frame's edge within which a view's corner is taken for the edge's.
    const double Edge = 4;

    /// <summary>The features of view <paramref name="view"/> of the frame outside <paramref name="mask"/>'s zeros, placed back in the frame.</summary>
    public FrameCorners Extract(Mat grey, Mat? mask, int view)
    {
        var (stretch, direction, extractor) = _views[view];
        double along = Math.Pow(stretch, _share), across = Math.Pow(stretch, _share - 1);
        double c = Math.Cos(direction * Math.PI / 180), s = Math.Sin(direction * Math.PI / 180);
        // R(direction) * diag(along, across) * R(-direction)
        double a00 = along * c * c + across * s * s, a01 = (along - across) * c * s, a11 = along * s * s + across * c * c;
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var (x, y) in new[] { (0.0, 0.0), (grey.Cols - 1.0, 0.0), (0.0, grey.Rows - 1.0), (grey.Cols - 1.0, grey.Rows - 1.0) })
        {
            double u = a00 * x + a01 * y, v = a01 * x + a11 * y;
            (minX, maxX, minY, maxY) = (Math.Min(minX, u), Math.Max(maxX, u), Math.Min(minY, v), Math.Max(maxY, v));
        }
        var size = new Size((int)Math.Ceiling(maxX - minX) + 1, (int)Math.Ceiling(maxY - minY) + 1);
        using var forward = Mat.FromArray(new double[,] { { a00, a01, -minX }, { a01, a11, -minY } });
        using var warped = new Mat();
        using (var source = across < 1 ? new Mat() : null)
        {
            // Squeezing without blurring first would alias.
            if (source is not null) Cv2.GaussianBlur(grey, source, new Size(0, 0), 0.8 * Math.Sqrt(1 / (across * across) - 1));
            Cv2.WarpAffine(source ?? grey, warped, forward, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        }
        // The canvas beyond the frame repeats the frame's edge, which gives no corners, so it needs no mask of its
        // own (ORB's mask costs a quarter of its time); the caller's, when there is one, leaves out pages followed.
        using var kept = mask is null ? null : new Mat();
        if (kept is not null) Cv2.WarpAffine(mask!, kept, forward, size, InterpolationFlags.Nearest, BorderTypes.Constant, new Scalar(0));
        var (found, descriptors) = extractor.Extract(warped, kept);
        double det = a00 * a11 - a01 * a01;
        double b00 = a11 / det, b01 = -a01 / det, b11 = a00 / det;
        // Back in the frame; a corner on the frame's own edge is where the picture ends, not one of it.
        var keypoints = new List<KeyPoint>(found.Length);
        var rows = new List<int>(found.Length);
        for (int i = 0; i < found.Length; i++)
        {
            double u = found[i].Pt.X + minX, v = found[i].Pt.Y + minY;
            double x = b00 * u + b01 * v, y = b01 * u + b11 * v;
            if (x < Edge || y < Edge || x > grey.Cols - 1 - Edge || y > grey.Rows - 1 - Edge) continue;
            var k = found[i];
            k.Pt = new Point2f((float)x, (float)y);
            keypoints.Add(k);
            rows.Add(i);
        }
        using (descriptors)
        {
            var packed = PackedDescriptors.From(descriptors);
            var data = new ulong[rows.Count * packed.Words];
            for (int i = 0; i < rows.Count; i++) packed.Row(rows[i]).CopyTo(data.AsSpan(i * packed.Words, packed.Words));
            return new FrameCorners(keypoints.ToArray(), new PackedDescriptors(data, packed.Words), [b00, b01, b01, b11]);
        }
    }

    public void Dispose()
    {
        foreach (var extractor in _views.Select(v => v.Extractor).Distinct()) extractor.Dispose();
    }
}
