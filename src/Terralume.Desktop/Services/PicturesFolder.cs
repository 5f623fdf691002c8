using System.Diagnostics;

namespace Terralume.Desktop.Services;

/// <summary>
/// The user's pictures folder: on Linux what "xdg-user-dir PICTURES" answers (run directly, without a shell), else
/// ~/Pictures; on Windows the shell's My Pictures folder, else %USERPROFILE%\Pictures; on macOS ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(3);

    public static string Resolve() => Resolve(HostOsInfo.Current, Environment.GetEnvironmentVariable, AskXdgUserDir,
        () => Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));

    internal static string Resolve(HostOs os, Func<string, string?> env, Func<string?> xdgUserDir, Func<string?> windowsPictures)
    {
        var home = Absolute(env("HOME")) ?? Absolute(env("USERPROFILE")) ?? Absolute(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            ?? throw new InvalidOperationException("no home folder is known, so there is no pictures folder");
        switch (os)
        {
            case HostOs.Windows:
                return Absolute(windowsPictures()) ?? Path.Combine(home, "Pictures");
            case HostOs.MacOS:
                return Path.Combine(home, "Pictures");
            default:
                // xdg-user-dir answers the home folder itself when no pictures folder is set: that is not one.
                var answer = Absolute(xdgUserDir()?.Trim());
                bool isHome = answer is not null &&
                    string.Equals(Path.TrimEndingDirectorySeparator(answer), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal);
                return answer is not null && !isHome ? answer : Path.Combine(home, "Pictures");
        }
    }

    static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>The program's answer, or null when it is missing, fails or takes too long.</summary>
    static string? AskXdgUserDir()
    {
        var psi = new ProcessStartInfo("xdg-user-dir") { ArgumentList = { "PICTURES" }, UseShellExecute = false, RedirectStandardOutput = true };
        try
        {
            using var process = Process.Start(psi);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(AskTimeout)) { process.Kill(); return null; }
            return process.ExitCode == 0 && output.Wait(AskTimeout) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
