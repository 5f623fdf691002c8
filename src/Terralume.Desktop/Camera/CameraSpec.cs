/*
 * Turns a camera option's text into a kind with a device number or path, and back. TryParse splits
 * the text at its first colon and picks a case by the part before it; ToString writes a form that
 * TryParse reads back to an equal record, so "webcam" comes out as "webcam:0".
 */
namespace Terralume.Desktop.CameraFeeds;

public enum CameraKind { Virtual, Webcam, Video, Frames }

/// <summary>
/// Where camera frames come from, as <c>--camera</c> names it: <c>virtual</c>, <c>webcam[:N]</c>, <c>video:PATH</c>
/// or <c>frames:DIR</c>.
/// </summary>
public sealed record CameraSpec(CameraKind Kind, int Device = 0, string? Path = null)
{
    public const string Choices = "virtual, webcam[:N], video:PATH, frames:DIR";

    public static bool TryParse(string text, out CameraSpec spec, out string problem)
    {
        // A failed parse leaves this virtual spec in place, so callers must go by the return
        // value.
        spec = new CameraSpec(CameraKind.Virtual);
        problem = "";
        // Later colons stay in the path: "video:a:b.mp4" gives "a:b.mp4".
        int colon = text.IndexOf(':');
        string kind = colon < 0 ? text : text[..colon], rest = colon < 0 ? "" : text[(colon + 1)..];
        switch (kind)
        {
            // "virtual:1" misses this guard and ends in the default case.
            case "virtual" when colon < 0:
                return true;
            case "webcam":
                if (colon < 0) { spec = new CameraSpec(CameraKind.Webcam); return true; }
                // NumberStyles.None takes digits only, so "webcam:", "webcam:-1" and "webcam: 1"
                // are refused.
                if (int.TryParse(rest, System.Globalization.NumberStyles.None, null, out int n) && n <= 63)
                {
                    spec = new CameraSpec(CameraKind.Webcam, n);
                    return true;
                }
                problem = $"'{text}': the webcam number must be 0 to 63, as in webcam:1";
                return false;
            case "video" or "frames" when rest.Length > 0:
                spec = new CameraSpec(kind == "video" ? CameraKind.Video : CameraKind.Frames, Path: rest);
                return true;
            case "video" or "frames":
                problem = $"'{text}' needs a path, as in {kind}:{(kind == "video" ? "recording.mp4" : "frames/")}";
                return false;
            default:
                problem = $"'{text}' is not a camera source this build has (it has: {Choices})";
                return false;
        }
    }

    public override string ToString() => Kind switch
    {
        CameraKind.Virtual => "virtual",
        CameraKind.Webcam => $"webcam:{Device}",
        CameraKind.Video => $"video:{Path}",
        _ => $"frames:{Path}",
    };
}
