using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// Where the app keeps per-user files. Data (settings.db, permissions.json, the log, snapshots):
/// $XDG_DATA_HOME/terralume or ~/.local/share/terralume on Linux, %LOCALAPPDATA%\Terralume on Windows,
/// ~/Library/Application Support/Terralume on macOS; --data-dir replaces it. Config (settings.json):
/// $XDG_CONFIG_HOME/terralume or ~/.config/terralume, %APPDATA%\Terralume, and the same folder as data on macOS.
/// --data-dir does not move the config folder: it holds the build's settings, not the user's data.
/// </summary>
public static class DataFolders
{
    public const string AppFolder = "terralume";

    /// <summary>The data folder: <paramref name="dataDirOption"/> made absolute when given, else the system's place for it.</summary>
    public static string ResolveData(string? dataDirOption) =>
        ResolveData(dataDirOption, HostOsInfo.Current, Environment.GetEnvironmentVariable);

    public static string ResolveConfig() => ResolveConfig(HostOsInfo.Current, Environment.GetEnvironmentVariable);

    internal static string ResolveData(string? dataDirOption, HostOs os, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        return os switch
        {
            HostOs.Windows => Path.Combine(Absolute(env("LOCALAPPDATA")) ?? Path.Combine(Home(env), "AppData", "Local"), "Terralume"),
            HostOs.MacOS => MacFolder(env),
            _ => Path.Combine(Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(Home(env), ".local", "share"), AppFolder),
        };
    }

    internal static string ResolveConfig(HostOs os, Func<string, string?> env) => os switch
    {
        HostOs.Windows => Path.Combine(Absolute(env("APPDATA")) ?? Path.Combine(Home(env), "AppData", "Roaming"), "Terralume"),
        HostOs.MacOS => MacFolder(env),
        _ => Path.Combine(Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(Home(env), ".config"), AppFolder),
    };

    /// <summary>
    /// Creates the data folder and proves a file can be written in it. Null when it can be used, else a message
    /// naming the folder and what is wrong: a run without a usable data folder would lose every answer and picture.
    /// </summary>
    public static string? Problem(string dataDir)
    {
        try
        {
            PrivateFiles.CreateFolder(dataDir);
            var probe = Path.Combine(dataDir, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var why = File.Exists(dataDir) ? "is a file, not a folder"
                : FirstFileAbove(dataDir) is { } file ? $"cannot be made: {file} is a file, not a folder"
                : $"cannot be written ({e.Message})";
            return $"the data folder {dataDir} {why}";
        }
    }

    static string? FirstFileAbove(string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) return dir;
        return null;
    }

    static string MacFolder(Func<string, string?> env) => Path.Combine(Home(env), "Library", "Application Support", "Terralume");

    // The XDG rules say a relative path in these variables is invalid and to be ignored.
    static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    static string Home(Func<string, string?> env)
    {
        var home = Absolute(env("HOME")) ?? Absolute(env("USERPROFILE")) ?? Absolute(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        return home ?? throw new InvalidOperationException("no home folder is known; pass --data-dir");
    }
}
