namespace Terralume.Desktop.Hosting;

/// <summary>How the program was asked to run, from the command line.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public string? Language { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Preview { get; init; }
    public bool NoWindow { get; init; }
    public float? FixedStep { get; init; }
    public string? Script { get; init; }
    public string? ScreenshotDir { get; init; }
    /// <summary>The first scene; by default the app's own (the head of its start-up chain).</summary>
    public string StartScene { get; init; } = TerralumeApp.FirstScene;
    /// <summary>Build settings given as --Section:Key=value.</summary>
    public IReadOnlyList<string> SettingArgs { get; init; } = [];
    public string AssetsDir { get; init; } = DefaultAssetsDir();
    /// <summary>Where camera frames come from (--camera); the virtual desk unless told otherwise.</summary>
    public CameraFeeds.CameraSpec Camera { get; init; } = new(CameraFeeds.CameraKind.Virtual);
    /// <summary>--vision: the virtual desk's rendered frames go through the page recogniser.</summary>
    public bool Vision { get; init; }
    /// <summary>Frames per second a frames folder (or a video without a rate) plays at.</summary>
    public double CameraFps { get; init; } = 30;
    /// <summary>The camera's vertical field of view in degrees; null for a typical webcam's.</summary>
    public float? CameraFov { get; init; }
    /// <summary>An OpenCV calibration file, used instead of the field of view.</summary>
    public string? CameraCalibration { get; init; }

    /// <summary>4x multisampling in the window: on, off, or (null) off only where the GL draws in software.</summary>
    public bool? Antialias { get; init; }

    /// <summary>Names another assets folder to run with (a build being checked, a copy with a broken file).</summary>
    public const string AssetsVariable = "TERRALUME_ASSETS";

    /// <summary>The folder <see cref="AssetsVariable"/> names, else the assets beside the program, or the repository's when run from a build folder.</summary>
    public static string DefaultAssetsDir()
    {
        if (Environment.GetEnvironmentVariable(AssetsVariable) is { Length: > 0 } named) return Path.GetFullPath(named);
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        return Directory.Exists(beside) ? beside : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets"));
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
               && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
