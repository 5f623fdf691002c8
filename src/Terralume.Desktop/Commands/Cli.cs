using System.CommandLine;
using Terralume.Desktop.Hosting;

namespace Terralume.Desktop.Commands;

/// <summary>The command line: no verb runs the app; verbs look after stored settings, permissions, the printed pages and tracking.</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        // Build settings ride along as --Section:Key=value; they are not options of ours.
        var settingArgs = args.Where(IsSettingArg).ToList();
        var rest = args.Where(a => !IsSettingArg(a)).ToArray();
        bool mayNameVerb = rest.Any(a => Verbs.Contains(a) || HelpTokens.Contains(a)) || rest is [var first, ..] && !first.StartsWith('-');
        // A window start: the app's methods are compiled on spare cores from here on, while the line is parsed and
        // the window opens.
        if (!mayNameVerb && !rest.Contains("--no-window"))
            JitWarmer.Start(typeof(Platform.Runtime).Assembly, TerralumeApp.Components, typeof(Cli).Assembly);

        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored settings, logs and pictures", Recursive = true };
        var log = new Option<string?>("--log") { Description = "Write the debug log to this file" };
        var language = new Option<string?>("--language") { Description = "Language to use instead of the desktop's, e.g. Czech" };
        var size = new Option<string>("--size") { Description = "Window size, WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" };
        var preview = new Option<bool>("--preview") { Description = "Preview mode: content shows without a tracked page" };
        var noWindow = new Option<bool>("--no-window") { Description = "Run without a window, rendering or audio, on a simulated clock" };
        var fixedStep = new Option<float?>("--fixed-step") { Description = "Advance a simulated clock by this many seconds per frame" };
        var script = new Option<string?>("--script") { Description = "Run the steps of this JSON script against the app" };
        var shots = new Option<string?>("--screenshot-dir") { Description = "Folder for script screenshots and dumps" };
        var scene = new Option<string>("--scene") { Description = "First scene to open", DefaultValueFactory = _ => TerralumeApp.FirstScene };
        var camera = new Option<string>("--camera") { Description = "Where camera frames come from: virtual (the book on a virtual desk), webcam[:N], video:PATH or frames:DIR", DefaultValueFactory = _ => "virtual" };
        var vision = new Option<bool>("--vision") { Description = "With --camera virtual: the desk's rendered frames go through the page recogniser" };
        var cameraFps = new Option<double>("--camera-fps") { Description = "Frames per second a frames folder plays at", DefaultValueFactory = _ => 30 };
        var cameraFov = new Option<float?>("--camera-fov") { Description = $"The camera's vertical field of view in degrees (default {CameraFeeds.CameraModel.DefaultFieldOfView}, a typical webcam's)" };
        var antialias = new Option<string>("--antialias") { Description = "4x anti-aliasing in the window: auto (off where the GL draws in software), on or off", DefaultValueFactory = _ => "auto" };
        antialias.AcceptOnlyFromAmong("auto", "on", "off");
        var calibration = new Option<string?>("--camera-calibration") { Description = "An OpenCV camera calibration file (camera_matrix, distortion_coefficients, image_width, image_height)" };

        var root = new RootCommand("Terralume AR: the dinosaur picture book comes alive on the desk.");
        foreach (var o in new Option[] { dataDir, log, language, size, preview, noWindow, fixedStep, script, shots, scene, camera, vision, cameraFps, cameraFov, calibration, antialias }) root.Options.Add(o);
        root.SetAction(r =>
        {
            var sizeText = r.GetValue(size)!;
            if (!AppOptions.TryParseSize(sizeText, out int w, out int h))
            {
                Console.Error.WriteLine($"terralume: --size '{sizeText}' is not WIDTHxHEIGHT (from 320x240 to 7680x4320)");
                return 2;
            }
            if (r.GetValue(fixedStep) is { } step && step is <= 0 or > 1)
            {
                Console.Error.WriteLine("terralume: --fixed-step is seconds per frame, above 0 and at most 1");
                return 2;
            }
            if (CameraFeeds.CameraOptions.Check(r.GetValue(camera)!, r.GetValue(vision), r.GetValue(cameraFps), r.GetValue(cameraFov), r.GetValue(calibration), Console.Error) is not { } cameraSpec)
                return 2;
            var options = new AppOptions
            {
                DataDir = r.GetValue(dataDir),
                LogFile = r.GetValue(log),
                Language = r.GetValue(language),
                Width = w,
                Height = h,
                Preview = r.GetValue(preview),
                NoWindow = r.GetValue(noWindow),
                FixedStep = r.GetValue(fixedStep),
                Script = r.GetValue(script),
                ScreenshotDir = r.GetValue(shots),
                StartScene = r.GetValue(scene)!,
                SettingArgs = settingArgs,
                Camera = cameraSpec,
                Vision = r.GetValue(vision),
                CameraFps = r.GetValue(cameraFps),
                CameraFov = r.GetValue(cameraFov),
                CameraCalibration = r.GetValue(calibration),
                Antialias = r.GetValue(antialias) switch { "on" => true, "off" => false, _ => null },
            };
            return RunApp(options);
        });

        // The verbs' option trees are built only when the command line may name one or asks for help: a plain start
        // of the app then does not wait for them to be compiled.
        if (mayNameVerb)
        {
            root.Subcommands.Add(SettingsCommand.Create(dataDir));
            root.Subcommands.Add(PermissionsCommand.Create(dataDir));
            root.Subcommands.Add(BenchmarksElsewhere.Create("bench"));
            root.Subcommands.Add(PagesCommand.Create());
            root.Subcommands.Add(BenchmarksElsewhere.Create("soak"));
            root.Subcommands.Add(TrackCommand.Create(dataDir));
        }
        return root.Parse(rest).Invoke();
    }

    /// <summary>
    /// Keep in step with the names of the commands added in Run. A verb missing here would still
    /// work as the first word, but in "--data-dir DIR verb" the line starts with a dash, so the
    /// verbs would not be registered and the parse would fail.
    /// </summary>
    static readonly string[] Verbs = ["settings", "permissions", "bench", "pages", "soak", "track"];
    static readonly string[] HelpTokens = ["-h", "--help", "-?", "/?", "/h", "help"];

    /// <summary>
    /// The colon must come after at least one character of section name: in "--A:B=1" it is at
    /// index 3 and passes, in "--:B=1" at index 2 and does not. Without a colon IndexOf gives -1,
    /// so "--size=800x600" stays an ordinary option.
    /// </summary>
    static bool IsSettingArg(string a) => a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf(':') is > 2 && a.Contains('=');

    static int RunApp(AppOptions options)
    {
        if (options.Script is { } s && ScriptProblem(s) is { } problem)
        {
            Console.Error.WriteLine($"terralume: script '{s}' {problem}");
            return 2;
        }
        AppHost host;
        Window? window;
        try { host = Build(options, out window); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("terralume: the script is not valid: " + ex.Message);
            return Automation.ScriptRunner.BadScriptExitCode;
        }
        catch (System.Text.Json.JsonException ex)
        {
            Console.Error.WriteLine("terralume: the script is not valid JSON: " + ex.Message);
            return Automation.ScriptRunner.BadScriptExitCode;
        }
        catch (Platform.Ar.ReferenceLibraryException ex)
        {
            Console.Error.WriteLine("terralume: the book's pages cannot be used: " + ex.Message);
            return 1;
        }
        catch (Services.DataFolderException ex)
        {
            Console.Error.WriteLine($"terralume: {ex.Message}; pass --data-dir with a folder that can be written");
            return 1;
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"terralume: {ex.Message}; run where a display is, or with --no-window");
            return 1;
        }
        using (host)
        {
            using var cancel = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
            return options.NoWindow ? host.RunHeadless(cancel.Token) : host.RunWindow(window);
        }
    }

    /// <summary>A script is steps typed by hand: far below this. Anything bigger is not a script.</summary>
    const long MaxScriptBytes = 4 * 1024 * 1024;

    static string? ScriptProblem(string path)
    {
        try
        {
            if (!File.Exists(path)) return "not found";
            using var file = File.OpenRead(path);
            return file.Length > MaxScriptBytes ? $"is {file.Length} bytes; a script is at most {MaxScriptBytes} bytes" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
    }

    /// <summary>
    /// The host, and for a window run the window, opened on this thread while the services are put together on
    /// another: each takes about a quarter of a second, and the menu appears that much sooner. A host that cannot be
    /// put together closes the window again before its error is reported.
    /// </summary>
    static AppHost Build(AppOptions options, out Window? window)
    {
        window = null;
        if (options.NoWindow) return new AppHost(options);
        var opening = AppHost.Open(options);
        var building = Task.Run(() => new AppHost(options, opening));
        Window opened;
        try { opened = new Window(options, opening.Logs, opening.Prefetch); }
        catch (WindowUnavailableException)
        {
            // The services were put together meanwhile: close them (the settings, the log) before the error is told.
            try { building.GetAwaiter().GetResult().Dispose(); }
            catch (Exception) { } // its own failure is not the one to report
            throw;
        }
        try
        {
            var host = building.GetAwaiter().GetResult();
            window = opened;
            return host;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }
}
