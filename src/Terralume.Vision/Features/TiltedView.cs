namespace Terralume.Vision.Features;

/// <summary>
/// Views of the page tilted <paramref name="Degrees"/> away from the camera, in <paramref name="Directions"/>
/// directions evenly spread over half a turn (a tilt one way squeezes the page as the opposite tilt does), keeping at
/// most <paramref name="Features"/> features each.
/// </summary>
public sealed record TiltedView(float Degrees, int Directions, int Features);
