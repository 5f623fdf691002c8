using System.Text.RegularExpressions;

namespace Terralume.Platform.Services;

/// <summary>The naming rules every gallery keeps, so the desktop and the test double agree.</summary>
public static partial class GalleryNames
{
    /// <summary>How many numbered names are tried before a save gives up: far more than a person saves in one second.</summary>
    public const int MaxNumbered = 999;

    // Characters Windows refuses in names; refusing them everywhere keeps a picture folder portable.
    static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    [GeneratedRegex("^/(?:mnt/)?sdcard/([A-Za-z0-9_-]{1,64})/?$")]
    private static partial Regex SharedFolderPattern();

    /// <summary>
    /// True for a name that stays inside its folder on every system: not empty, at most 255 characters, no separators,
    /// drive marks or control characters, not "." or "..", and not ending in a dot or space (Windows drops those).
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 255 && name is not ("." or "..")
        && name.IndexOfAny(Forbidden) < 0 && !name.Any(char.IsControl) && !name.EndsWith('.') && !name.EndsWith(' ');

    /// <summary>The <paramref name="n"/>th name for a taken one: "a.png", "a (2).png", "a (3).png" ...</summary>
    public static string Numbered(string fileName, int n)
    {
        if (n <= 1) return fileName;
        var ext = Path.GetExtension(fileName);
        return $"{fileName[..^ext.Length]} ({n}){ext}";
    }

    /// <summary>The folder's name for a phone's shared-storage path: "/sdcard/quillfen/" and "/mnt/sdcard/quillfen/" give "quillfen".</summary>
    public static bool TrySharedFolder(string? phoneFolder, out string folder)
    {
        var m = SharedFolderPattern().Match(phoneFolder ?? "");
        folder = m.Success ? m.Groups[1].Value : "";
        return m.Success;
    }
}
