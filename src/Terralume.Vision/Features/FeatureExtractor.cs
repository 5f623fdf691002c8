using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>Finds keypoints and binary descriptors in a greyscale image. Not thread-safe: one per thread.</summary>
sealed class FeatureExtractor : IDisposable
{
    const float OrbScale = 1.2f;
    readonly Feature2D _detector;
    readonly int _maxFeatures;

    FeatureExtractor(Feature2D detector, int maxFeatures)
    {
        _detector = detector;
        _maxFeatures = maxFeatures;
    }

    public static FeatureExtractor ForPages(FeatureSettings s) => Create(s.Kind, s.ReferenceFeatures, s.ReferenceLevels);

    public static FeatureExtractor ForTiltedPages(FeatureSettings s, int features) => Create(s.Kind, features, s.ReferenceLevels);

    public static FeatureExtractor ForFrames(FeatureSettings s) => Create(s.Kind, s.FrameFeatures, s.FrameLevels);

    public static FeatureExtractor ForTiltedFrames(FeatureSettings s, int features) => Create(s.Kind, features, s.FrameLevels);

    static FeatureExtractor Create(FeatureKind kind, int maxFeatures, int levels) => kind switch
    {
        FeatureKind.Orb => new FeatureExtractor(ORB.Create(maxFeatures, OrbScale, levels, 31, 0, 2, ORBScoreType.Harris, 31, 12), maxFeatures),
        // AKAZE has no feature budget of its own; a low threshold finds plenty and the strongest are kept.
        FeatureKind.Akaze => new FeatureExtractor(AKAZE.Create(AKAZEDescriptorType.MLDB, 0, 3, 0.0008f, 4, 4, KAZEDiffusivityType.DiffPmG2), maxFeatures),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Keypoints and one descriptor row (CV_8U) per keypoint; the caller owns the descriptors.</summary>
    public (KeyPoint[] Points, Mat Descriptors) Extract(Mat grey, Mat? mask = null)
    {
        var descriptors = new Mat();
        if (_detector is AKAZE)
        {
            var found = _detector.Detect(grey, mask);
            var kept = found.Length > _maxFeatures ? found.OrderByDescending(k => k.Response).Take(_maxFeatures).ToArray() : found;
            _detector.Compute(grey, ref kept, descriptors);
            return (kept, descriptors);
        }
        // No mask means the whole picture: OpenCV's "no array", which a null input array stands for.
        InputArray? maskArray = mask is null ? null : (InputArray)mask;
        _detector.DetectAndCompute(grey, maskArray, out var points, descriptors);
        // ORB scales a pyramid level's positions up without the half-pixel shift between pixel centres, leaving
        // points on coarse levels up to a pixel or so up and to the left of where they were found; undo that.
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i].Octave == 0) continue;
            float shift = 0.5f * (MathF.Pow(OrbScale, points[i].Octave) - 1f);
            points[i].Pt = new Point2f(points[i].Pt.X + shift, points[i].Pt.Y + shift);
        }
        return (points, descriptors);
    }

    public void Dispose() => _detector.Dispose();
}
