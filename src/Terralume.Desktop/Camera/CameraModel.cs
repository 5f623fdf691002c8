using OpenCvSharp;
using Terralume.Vision;

namespace Terralume.Desktop.CameraFeeds;

/// <summary>
/// How the camera sees: a field of view (square pixels, principal point in the middle), or an OpenCV calibration
/// file (camera matrix and distortion, as <c>calibrateCamera</c> writes them), scaled to whatever size the frames
/// come in. With distortion, frames are undistorted first, so the vision can take the camera as a pinhole.
/// </summary>
public sealed class CameraModel : IDisposable
{
    /// <summary>Vertical field of view of a typical webcam at 4:3 (about 70 degrees across the diagonal).</summary>
    public const float DefaultFieldOfView = 45f;

    readonly float _fov;
    readonly double[,]? _matrix;
    readonly double[]? _distortion;
    readonly int _calibratedWidth, _calibratedHeight;
    Mat? _mapX, _mapY;
    Size _mapSize;

    CameraModel(float fov, double[,]? matrix, double[]? distortion, int width, int height)
    {
        _fov = fov;
        _matrix = matrix;
        _distortion = distortion;
        _calibratedWidth = width;
        _calibratedHeight = height;
    }

    public string Describe => _matrix is null ? $"{_fov:0.#} degrees vertical field of view" : $"calibrated at {_calibratedWidth}x{_calibratedHeight}";

    public static CameraModel FromFieldOfView(float fov) => new(fov, null, null, 0, 0);

    /// <summary>Reads <c>camera_matrix</c>, <c>distortion_coefficients</c> (optional), <c>image_width</c> and <c>image_height</c>.</summary>
    public static CameraModel FromCalibration(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"the calibration file {path} does not exist");
        using var fs = new FileStorage(path, FileStorage.Modes.Read | FileStorage.Modes.FormatAuto);
        if (!fs.IsOpened()) throw new InvalidDataException($"{path}: not an OpenCV calibration file (YAML, XML or JSON)");
        using var k = fs["camera_matrix"]?.ReadMat() ?? throw new InvalidDataException($"{path}: no camera_matrix");
        if (k.Rows != 3 || k.Cols != 3) throw new InvalidDataException($"{path}: camera_matrix must be 3x3");
        using var kd = new Mat();
        k.ConvertTo(kd, MatType.CV_64FC1);
        var m = new double[3, 3];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) m[r, c] = kd.At<double>(r, c);
        if (!(m[0, 0] > 0 && m[1, 1] > 0)) throw new InvalidDataException($"{path}: camera_matrix has no focal length");
        int width = fs["image_width"]?.ReadInt() ?? 0, height = fs["image_height"]?.ReadInt() ?? 0;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{path}: image_width and image_height must be given");
        double[]? distortion = null;
        if (fs["distortion_coefficients"] is { } node && node.ReadMat() is { } d && !d.Empty())
        {
            using (d)
            using (var dd = new Mat())
            {
                d.ConvertTo(dd, MatType.CV_64FC1);
                using var flat = dd.Reshape(1, 1);
                flat.GetArray(out distortion);
            }
            if (distortion.All(v => v == 0)) distortion = null;
        }
        return new CameraModel(0, m, distortion, width, height);
    }

    /// <summary>The intrinsics for frames of this size.</summary>
    public CameraIntrinsics For(int width, int height)
    {
        if (_matrix is null) return CameraIntrinsics.FromFieldOfView(_fov, width, height);
        double sx = (double)width / _calibratedWidth, sy = (double)height / _calibratedHeight;
        // Pixel centres at whole coordinates: scaling maps (x + 0.5).
        return new CameraIntrinsics(_matrix[0, 0] * sx, _matrix[1, 1] * sy, (_matrix[0, 2] + 0.5) * sx - 0.5, (_matrix[1, 2] + 0.5) * sy - 0.5, width, height);
    }

    /// <summary>The frame without lens distortion (the same Mat when there is none to remove).</summary>
    public Mat Undistort(Mat frame)
    {
        if (_distortion is null) return frame;
        var size = new Size(frame.Cols, frame.Rows);
        if (_mapX is null || _mapSize != size)
        {
            _mapX?.Dispose();
            _mapY?.Dispose();
            var k = For(frame.Cols, frame.Rows);
            using var km = Mat.FromPixelData(3, 3, MatType.CV_64FC1, k.Matrix);
            using var dm = Mat.FromPixelData(1, _distortion.Length, MatType.CV_64FC1, _distortion);
            _mapX = new Mat();
            _mapY = new Mat();
            // An empty rotation is the identity: the picture is only undistorted, not turned.
            using var noRotation = new Mat();
            Cv2.InitUndistortRectifyMap(km, dm, noRotation, km, size, MatType.CV_16SC2, _mapX, _mapY);
            _mapSize = size;
        }
        var result = new Mat();
        Cv2.Remap(frame, result, _mapX, _mapY!, InterpolationFlags.Linear);
        frame.Dispose();
        return result;
    }

    public void Dispose()
    {
        _mapX?.Dispose();
        _mapY?.Dispose();
    }
}
