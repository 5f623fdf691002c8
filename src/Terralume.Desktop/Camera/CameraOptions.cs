namespace Terralume.Desktop.CameraFeeds;

/// <summary>Checks the camera options of the command line before anything is opened, with a message naming the option at fault.</summary>
public static class CameraOptions
{
    /// <summary>The camera asked for, or null after writing why the options cannot be used.</summary>
    public static CameraSpec? Check(string camera, bool vision, double fps, float? fov, string? calibration, TextWriter error)
    {
        if (!CameraSpec.TryParse(camera, out var spec, out var problem))
        {
            error.WriteLine("terralume: --camera " + problem);
            return null;
        }
        if (vision && spec.Kind != CameraKind.Virtual)
        {
            error.WriteLine("terralume: --vision goes with --camera virtual; every other camera goes through the page recogniser anyway");
            return null;
        }
        if (!(fps is > 0 and <= 240))
        {
            error.WriteLine("terralume: --camera-fps must be above 0 and at most 240");
            return null;
        }
        if (fov is { } f && !(f is >= 10 and <= 150))
        {
            error.WriteLine("terralume: --camera-fov is the vertical field of view in degrees, from 10 to 150");
            return null;
        }
        if (calibration is not null)
        {
            if (fov is not null)
            {
                error.WriteLine("terralume: give --camera-fov or --camera-calibration, not both");
                return null;
            }
            try { CameraModel.FromCalibration(calibration).Dispose(); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or OpenCvSharp.OpenCVException)
            {
                error.WriteLine("terralume: --camera-calibration: " + ex.Message);
                return null;
            }
        }
        return spec;
    }
}
