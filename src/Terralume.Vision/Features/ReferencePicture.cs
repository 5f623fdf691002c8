using OpenCvSharp;

namespace Terralume.Vision.Features;

/// <summary>
/// A page picture at one of the sizes pixel-level alignment works at, with what every alignment at that size needs of
/// it: the corners it follows, and its brightness and contrast block by block that the frame is matched to.
/// </summary>
sealed record ReferencePicture(GreyPicture Picture, Point2f[] Corners, Size Blocks, float[] BlockMean, float[] BlockDeviation);
