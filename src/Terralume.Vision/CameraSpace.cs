using System.Numerics;
using OpenCvSharp;

namespace Terralume.Vision;

/// <summary>
/// Turns OpenCV's pose of a page into ours. OpenCV's camera has x right, y down, z forward, and the object frame
/// handed to solvePnP (see <see cref="PageGeometry.ToObjectPoint"/>) has x right, y down the page, z into the paper.
/// Ours: camera x right, y up, z forward; page X right, Z to its top edge, Y out of the paper.
/// With S = diag(1, -1, 1) (camera y flips) and A taking page-frame coordinates to object coordinates
/// ((X, Y, Z) to (X, -Z, -Y)), a page point P lands at S·R·A·P + S·t. Both S and A mirror, so S·R·A is a proper
/// rotation again.
/// </summary>
public static class CameraSpace
{
    public static (Vector3 Position, Quaternion Rotation) FromOpenCv(double[] rvec, double[] tvec)
    {
        Cv2.Rodrigues(rvec, out double[,] r, out _);
        // Columns of S·R·A: the images of the page's X, Y and Z axes in our camera space.
        var ax = new Vector3((float)r[0, 0], (float)-r[1, 0], (float)r[2, 0]);
        var ay = new Vector3((float)-r[0, 2], (float)r[1, 2], (float)-r[2, 2]);
        var az = new Vector3((float)-r[0, 1], (float)r[1, 1], (float)-r[2, 1]);
        // System.Numerics matrices take row vectors: each row is the image of a local axis.
        var m = new Matrix4x4(
            ax.X, ax.Y, ax.Z, 0,
            ay.X, ay.Y, ay.Z, 0,
            az.X, az.Y, az.Z, 0,
            0, 0, 0, 1);
        var position = new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]);
        return (position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }
}
