using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Services;

/// <summary>
/// The desktop <see cref="IDevice"/>. It reports itself as a handheld so the back key (Escape) is honoured.
/// Programs it starts (the browser opener, the screensaver reset) are started directly, never through a shell,
/// with the address as a single argument, so nothing in an address can become a command.
/// </summary>
public sealed class DesktopDevice : IDevice, IDisposable
{
    public static readonly TimeSpan ScreensaverResetPeriod = TimeSpan.FromSeconds(30);

    readonly ILogger _log;
    readonly HostOs _os;
    readonly Func<ProcessStartInfo, bool> _launch;
    readonly Func<string, string?> _findProgram;
    readonly TimeSpan _awakePeriod;
    readonly Lock _gate = new();
    bool _keepAwake, _awakeChecked;
    string? _screensaver;
    Timer? _awakeTimer;
    volatile bool _quit;

    /// <param name="isEditor">True in preview mode (--preview).</param>
    /// <param name="language">The --language value: an English name ("Czech") or a locale ("cs_CZ"); null reads the desktop locale.</param>
    /// <param name="launcher">Starts a program and says whether it started; tests pass one that only records.</param>
    public DesktopDevice(bool isEditor, string? language, ILogger log, Func<ProcessStartInfo, bool>? launcher = null)
        : this(isEditor, language, log, launcher, HostOsInfo.Current, FindOnPath, ScreensaverResetPeriod, ReadModel())
    {
    }

    internal DesktopDevice(bool isEditor, string? language, ILogger log, Func<ProcessStartInfo, bool>? launcher,
        HostOs os, Func<string, string?> findProgram, TimeSpan awakePeriod, string model)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _os = os;
        _launch = launcher ?? (psi => Start(psi, log));
        _findProgram = findProgram;
        _awakePeriod = awakePeriod;
        IsEditor = isEditor;
        Model = model;
        SystemLanguage = SystemLanguages.Resolve(language, Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        if (language is not null && SystemLanguage == SystemLanguages.Unknown)
            _log.Error($"--language \"{language}\" is not a known language; running as {SystemLanguages.Unknown}");
    }

    public PlatformKind Kind => PlatformKind.Handheld;
    public bool IsEditor { get; }
    public string Model { get; }
    public string SystemLanguage { get; }

    public string? CountryName(string countryCode, string language) => Text.IcuNames.Country(countryCode, language);
    /// <summary>The window's size in pixels, set by the host each frame.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool QuitRequested => _quit;

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        _log.Info("quit requested");
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            _log.Error("open url refused: not an absolute address");
            return false;
        }
        if (uri.Scheme is not ("http" or "https" or "mailto"))
        {
            _log.Error($"open url refused: scheme \"{uri.Scheme}\" is not http, https or mailto");
            return false;
        }
        // Only the scheme and host: query strings may carry personal data.
        _log.Info($"open url: {uri.Scheme} {uri.Host}");
        return _launch(OpenCommand(uri, _os));
    }

    /// <summary>What opens <paramref name="uri"/> in the user's browser or mail program on <paramref name="os"/>.</summary>
    internal static ProcessStartInfo OpenCommand(Uri uri, HostOs os)
    {
        var psi = os switch
        {
            HostOs.Windows => new ProcessStartInfo(Path.Combine(Environment.SystemDirectory, "rundll32.exe"))
            {
                ArgumentList = { "url.dll,FileProtocolHandler" },
            },
            HostOs.MacOS => new ProcessStartInfo("/usr/bin/open"),
            _ => new ProcessStartInfo("xdg-open"),
        };
        // AbsoluteUri is escaped: no spaces or quotes, and it starts with the scheme, so it cannot pass for an option.
        psi.ArgumentList.Add(uri.AbsoluteUri);
        psi.UseShellExecute = false;
        return psi;
    }

    /// <summary>A run without a window (--no-window): there is no screen to keep awake, so no display tool is called.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// On Linux, while true, "xdg-screensaver reset" runs now and every 30 s, when that program is on PATH.
    /// Elsewhere, without the program, or without a window, nothing is done. Which applies is logged once.
    /// </summary>
    public bool KeepScreenAwake
    {
        get { lock (_gate) return _keepAwake; }
        set
        {
            lock (_gate)
            {
                if (value == _keepAwake) return;
                _keepAwake = value;
                _awakeTimer?.Dispose();
                _awakeTimer = null;
                if (!value) return;
                if (!_awakeChecked)
                {
                    _awakeChecked = true;
                    _screensaver = _os == HostOs.Linux && !Headless ? _findProgram("xdg-screensaver") : null;
                    _log.Info(_screensaver is not null ? $"keep screen awake: running {_screensaver} reset every {_awakePeriod.TotalSeconds:0.##} s"
                        : Headless ? "keep screen awake: not needed without a window"
                        : _os == HostOs.Linux ? "keep screen awake: no xdg-screensaver on PATH; the screen may still sleep"
                        : "keep screen awake: not done on this system; the screen may still sleep");
                }
                if (_screensaver is { } program)
                {
                    Timer? timer = null;
                    timer = new Timer(_ => ResetScreensaver(program, timer), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                    _awakeTimer = timer;
                    timer.Change(TimeSpan.Zero, _awakePeriod);
                }
            }
        }
    }

    // Runs on a timer thread, where an escaping exception would end the process.
    void ResetScreensaver(string program, Timer? timer)
    {
        // A disposed timer may still have a callback queued: only the current timer's callbacks run.
        lock (_gate)
            if (timer is null || timer != _awakeTimer) return;
        try
        {
            _launch(new ProcessStartInfo(program) { ArgumentList = { "reset" }, UseShellExecute = false });
        }
        catch (Exception e)
        {
            _log.Warn($"screensaver reset failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _awakeTimer?.Dispose();
            _awakeTimer = null;
        }
    }

    static bool Start(ProcessStartInfo psi, ILogger log)
    {
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Error($"cannot start {psi.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>The full path of an executable file named <paramref name="program"/> in a PATH folder, or null.</summary>
    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue; // a relative PATH entry would depend on the working folder
            var candidate = Path.Combine(dir, program);
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows() ||
                (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return candidate;
        }
        return null;
    }

    // Values firmware leaves in the product name when the maker did not fill it in.
    static readonly string[] PlaceholderModels = ["To be filled by O.E.M.", "System Product Name", "Default string", "Not Applicable", "None"];

    /// <summary>The machine's product name: DMI on Linux, the BIOS registry key on Windows, else the machine name.</summary>
    internal static string ReadModel(string dmiProductName = "/sys/class/dmi/id/product_name")
    {
        string? model = null;
        try
        {
            if (OperatingSystem.IsWindows())
                model = Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\HARDWARE\DESCRIPTION\System\BIOS", "SystemProductName", null) as string;
            else if (!OperatingSystem.IsMacOS() && File.Exists(dmiProductName))
                model = File.ReadAllText(dmiProductName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
        }
        model = model?.Trim();
        return string.IsNullOrEmpty(model) || PlaceholderModels.Contains(model, StringComparer.OrdinalIgnoreCase)
            ? Environment.MachineName
            : model;
    }
}
