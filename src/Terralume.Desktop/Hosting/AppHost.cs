using System.Diagnostics;
using System.Numerics;
using Terralume.Desktop.Automation;
using Terralume.Desktop.Services;
using Terralume.Platform;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Timing;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Puts the program together: desktop services, the runtime, the scenes, and the loop that drives frames —
/// in a window, or headless on a simulated clock.
/// </summary>
public sealed class AppHost : IScriptHost, IDisposable
{
    public const float HeadlessStep = 1f / 60f;

    readonly AppOptions _options;
    readonly SqliteSettingsStore _store;
    readonly HttpWebClient _web;
    readonly IClock _clock;
    readonly SimulatedClock? _simulated;
    readonly ScriptRunner? _script;

    /// <summary>What is opened before anything else: the data folder, checked, the log, and the first art's decoding.</summary>
    internal sealed record Opening(string DataDir, FileLog Log, Rendering.ImagePrefetch? Prefetch);

    /// <summary>The data folder (a <see cref="DataFolderException"/> when it cannot be used), the log, and for a
    /// window the first scenes' art, started decoding.</summary>
    internal static Opening Open(AppOptions options)
    {
        var dataDir = DataFolders.ResolveData(options.DataDir);
        if (DataFolders.Problem(dataDir) is { } folderProblem) throw new DataFolderException(folderProblem);
        Rendering.ImagePrefetch? prefetch = null;
        // The window's first scenes decode their art meanwhile; headless runs draw nothing and need none.
        if (!options.NoWindow)
        {
            var cache = new Rendering.DecodedImageCache(Path.Combine(dataDir, "image-cache"));
            prefetch = new Rendering.ImagePrefetch(options.AssetsDir, cache);
            prefetch.StartInBackground(p =>
            {
                cache.RemoveLeftovers(TimeSpan.FromMinutes(10));
                var images = Rendering.ImagePrefetch.AtlasImages(options.AssetsDir, TerralumeApp.Prefetch.With(options.StartScene))
                    .Select(image => (Image: image, Size: Rendering.AtlasCopy.StoredSize(Path.Combine(options.AssetsDir, image))));
                // The largest first: it is the one the menu waits for.
                foreach (var (image, size) in images.OrderByDescending(i => i.Size is var (w, h) ? (long)w * h : 0))
                {
                    var copy = Rendering.AtlasCopy.For(image, size, options.Width, options.Height);
                    p.Start([copy.Path], copy.MaxSize, copy.Mipmaps, cached: true);
                }
            });
        }
        return new Opening(dataDir, FileLog.Open(dataDir, options.LogFile), prefetch);
    }

    public AppHost(AppOptions options) : this(options, Open(options)) { }

    /// <summary>Puts the rest together on what <see cref="Open"/> opened; safe on a worker thread while the window opens.</summary>
    internal AppHost(AppOptions options, Opening opening)
    {
        _options = options;
        DataDir = opening.DataDir;
        Prefetch = opening.Prefetch;
        Log = opening.Log;
        Build = BuildSettings.Load(options.SettingArgs);
        Log.Info($"Terralume AR starting; data in {DataDir}; {Build.Describe()}");
        foreach (var problem in Build.Problems) Log.Error("build settings: " + problem);
        foreach (var secret in BuildSettings.SecretsOnCommandLine(options.SettingArgs)) Log.Error("build settings: " + BuildSettings.SecretWarning(secret));

        _store = SqliteSettingsStore.Open(DataDir, Log);
        _web = new HttpWebClient(Log, Build.WebTimeout);
        Permissions = new DesktopPermissions(DataDir, Log);
        Device = new DesktopDevice(options.Preview, options.Language, Log) { ScreenWidth = options.Width, ScreenHeight = options.Height };
        Gallery = new DesktopGallery(Log);
        if (options.NoWindow || options.FixedStep is not null) _clock = _simulated = new SimulatedClock();
        else _clock = new MachineClock();

        // The book's pages, read once: a page that is missing or unreadable stops the start with a message naming the file.
        Pages = TerralumeApp.LoadPages(options.AssetsDir);
        var catalog = new SceneCatalog(options.AssetsDir);
        var types = ComponentTypes.FromAssemblies(TerralumeApp.Components, typeof(AppHost).Assembly);
        Runtime = new Runtime(new PlatformServices
        {
            Log = Log,
            Settings = _store,
            Clock = _clock,
            Web = _web,
            Permissions = Permissions,
            Device = Device,
            Input = Input,
            Audio = Audio,
            Motion = new DesktopMotion(Input, Device),
            Screen = Screen,
            DataFolder = DataDir,
            Gallery = Gallery,
            Mail = new DesktopMailComposer(Gallery, Log),
            Pages = Pages,
            BuildValues = new Dictionary<string, string>
            {
                [BuildKeys.ConnectivityProbeUrl] = Build.ConnectivityProbeUrl,
                [BuildKeys.VideoPageUrl] = Build.VideoPageUrl,
                [BuildKeys.GeolocationUrl] = Build.GeolocationUrl,
                [BuildKeys.AnalyticsUrl] = Build.AnalyticsUrl,
                [BuildKeys.AnalyticsKey] = Build.AnalyticsKey,
                [BuildKeys.AnalyticsBudgetSeconds] = Build.AnalyticsBudgetSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }.Concat(Build.Websites.Select(w => KeyValuePair.Create(BuildKeys.Website(w.Key), w.Value)))
             .ToDictionary(StringComparer.OrdinalIgnoreCase),
        }, catalog, types);
        Ui = new Terralume.Platform.Ui.UiSystem(Runtime, Terralume.Platform.Ui.AtlasLibrary.FromFolder(options.AssetsDir, Log));
        Runtime.AddSystem(Ui);
        Audio.AssetsRoot = options.AssetsDir; Runtime.AddSystem(Audio);   // clip lengths without a device; loops restarted each frame

        SceneProblems = SceneCheck.Problems(catalog, types, Pages, TerralumeApp.ScenesOpenedByName);
        foreach (var problem in SceneProblems.Values) Log.Error("scene file " + problem);
        Runtime.SceneLoadFailed += NoteFailedSceneLoad;
        Desk = new VirtualDeskSource(new DeskLayout(Pages.Images.Select(p => (p.Name, p.File, new Vector2(p.WidthMeters, p.HeightMeters))).ToList()), Input, Device)
        {
            // A press on a widget, or anywhere while a dialog is up, is not a drag of the camera.
            PointerOnWidget = () => Ui.PressedWidget is not null || Runtime.Dialogs.BlocksInput || Permissions.PendingPrompt is not null,
        };
        // A real camera (or the desk's rendered frames) goes through the page recogniser; its features are cached with the data.
        if (options.Camera.Kind != CameraFeeds.CameraKind.Virtual || options.Vision)
        {
            var model = options.CameraCalibration is { } calibration ? CameraFeeds.CameraModel.FromCalibration(calibration)
                : CameraFeeds.CameraModel.FromFieldOfView(options.Vision && options.Camera.Kind == CameraFeeds.CameraKind.Virtual
                    ? VirtualCamera.FieldOfView : options.CameraFov ?? CameraFeeds.CameraModel.DefaultFieldOfView);
            Camera = CameraFeeds.CameraSource.Create(options.Camera, model, options.CameraFps, Pages, Path.Combine(DataDir, "page-features"), Desk, Input, Device, Log);
            // Checked beside the start, not in its way: the AR view shows the same advice once the recogniser gives up.
            _ = Task.Run(() =>
            {
                if (Vision.NativeVision.Problem is not { } problem) return;
                Log.Error("camera: " + problem);
                Console.Error.WriteLine("terralume: " + problem);
            });
        }
        Ar = new ArSession(Runtime, (IArFrameSource?)Camera ?? Desk)
        {
            PageSize = name => Pages.Find(name) is { } p ? new Vector2(p.WidthMeters, p.HeightMeters) : new Vector2(0.21f, 0.297f),
        };
        Runtime.AddSystem(Ar);   // after the widgets, so a press on a widget is known before the desk reads the pointer

        if (options.Script is { } scriptFile)
            _script = new ScriptRunner(ScriptRunner.Parse(File.ReadAllText(scriptFile)), this);
    }

    public string DataDir { get; }
    public FileLog Log { get; }
    public BuildSettings Build { get; }
    public DesktopPermissions Permissions { get; }
    public DesktopDevice Device { get; }
    public DesktopGallery Gallery { get; }
    public Runtime Runtime { get; }
    public HostInput Input { get; } = new();
    public HostAudio Audio { get; } = new();
    public HostScreen Screen { get; } = new();
    public Terralume.Platform.Ui.UiSystem Ui { get; }
    public ReferenceImageLibrary Pages { get; }
    public ArSession Ar { get; }
    public VirtualDeskSource? Desk { get; }
    /// <summary>The camera through the page recogniser; null when the virtual desk reports the pages itself.</summary>
    public CameraFeeds.CameraSource? Camera { get; }
    public ScriptRunner? Script => _script;
    /// <summary>Scene files found broken or missing at start, by scene name.</summary>
    public IReadOnlyDictionary<string, string> SceneProblems { get; }

    /// <summary>Art decoded ahead for the window's first scenes; null without a window.</summary>
    internal Rendering.ImagePrefetch? Prefetch { get; }

    /// <summary>Set by the window while it can capture frames.</summary>
    internal Window? Window { get; set; }

    public double Now => _clock.Seconds;
    public int LogCount => Log.Count;
    public string LogLine(int index) => Log.LineAt(index) ?? "";
    public bool HasPermissionPrompt => Permissions.PendingPrompt is not null;
    public void AnswerPermission(bool allow) => Permissions.Answer(allow);
    public bool CanScreenshot => Window is not null;
    public void RequestScreenshot(string path) => Window?.RequestScreenshot(path);
    public bool ScreenshotPending => Window?.ScreenshotPending ?? false;
    public Vector2? WidgetCentre(SceneObject obj) => Ui.WidgetCentre(obj);

    public string OutputPath(string file) =>
        Path.IsPathRooted(file) ? file : Path.Combine(_options.ScreenshotDir ?? Directory.GetCurrentDirectory(), file);

    /// <summary>Loads the first scene. A missing scene is the one failure at start that ends the program.</summary>
    public bool Begin()
    {
        bool ok = false;
        if (SceneProblems.TryGetValue(_options.StartScene, out var problem) && Runtime.Catalog.Contains(_options.StartScene))
        {
            Console.Error.WriteLine($"terralume: the first scene '{_options.StartScene}' cannot be used: {problem}");
            return false;
        }
        Runtime.Enter(() => ok = Runtime.LoadScene(_options.StartScene) is not null);
        if (!ok) Console.Error.WriteLine($"terralume: the first scene '{_options.StartScene}' is not in {Path.Combine(_options.AssetsDir, "scenes")}");
        return ok;
    }

    SceneLoadFailure? _failedLoad;

    /// <summary>
    /// A scene that cannot be opened leaves the app where it was; without a word on screen that looks like a frozen
    /// app. The alert waits for the end of the frame, so the step that asked for the scene finishes first.
    /// </summary>
    void NoteFailedSceneLoad(SceneLoadFailure failure) => _failedLoad = failure;

    void TellFailedSceneLoad()
    {
        if (_failedLoad is not { } failure) return;
        _failedLoad = null;
        var file = Runtime.Catalog.FileName(failure.SceneName);
        // The start-up check's words first: they name the place in the file. A file that broke since then says its own.
        var what = SceneProblems.GetValueOrDefault(failure.SceneName) ?? failure.Reason switch
        {
            SceneLoadFailureReason.NotInBuild => $"{file}: missing",
            _ => failure.Message.Contains(file, StringComparison.Ordinal) ? failure.Message : $"{file}: {failure.Message}",
        };
        var words = TerralumeApp.Texts(Runtime);
        Runtime.Dialogs.ShowAlert(words[Terralume.Localisation.TextKeys.SceneCannotOpenTitle],
            words.Format(Terralume.Localisation.TextKeys.SceneCannotOpenMessage, ("what", what.TrimEnd('.')), ("log", Log.Path)),
            words[Terralume.Localisation.TextKeys.Ok]);
    }

    /// <summary>One frame: input, script, simulation; <paramref name="render"/> draws between the steps and end-of-frame work.</summary>
    /// <summary>
    /// While a permission prompt is up the app is paused behind it, as a phone pauses an app behind its system
    /// dialog: frames still run and draw, but game time stands still, so waits do not run out under the prompt.
    /// </summary>
    public void Frame(float dt, Action? render)
    {
        Input.Poll();
        _script?.Tick();
        _simulated?.Advance(dt);
        bool paused = Permissions.PendingPrompt is not null;
        if ((paused || Runtime.Dialogs.CurrentAlert is not null) && !_firstPromptLogged)
        {
            _firstPromptLogged = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"first prompt shown after {(int)since.TotalMilliseconds} ms");
        }
        Runtime.RunFrame(paused ? 0f : dt, render);
        TellFailedSceneLoad();
    }

    bool _firstPromptLogged, _promptHintLogged;

    /// <summary>Whether the loop should stop, and with which exit code.</summary>
    public bool ShouldStop(out int exitCode)
    {
        exitCode = _script?.ExitCode ?? 0;
        if (_script is { Failure: not null }) return true;
        if (Runtime.HasQuit) return true;
        return false;
    }

    /// <summary>Headless: the window's simulation step without rendering or audio, as fast as it goes,
    /// but no faster than real time while a web request is pending, so time-outs mean what they say.</summary>
    public int RunHeadless(CancellationToken cancel = default)
    {
        if (!Begin()) return 1;
        var real = Stopwatch.StartNew();
        double simulatedAtPace = 0, realAtPace = 0;
        bool pacing = false;
        while (!cancel.IsCancellationRequested)
        {
            // A camera keeps real time, so while one is live the simulation does too; so does a scene read in the
            // background, which takes real time however fast the frames go.
            if (_web.HasPending || Camera is { Live: true } || Runtime.IsLoadingScene)
            {
                if (!pacing) { pacing = true; simulatedAtPace = Now; realAtPace = real.Elapsed.TotalSeconds; }
                double ahead = (Now - simulatedAtPace) - (real.Elapsed.TotalSeconds - realAtPace);
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
            }
            else pacing = false;

            Frame(HeadlessStep, null);
            if (_script is null && HasPermissionPrompt && !_promptHintLogged)
            {
                // Nobody can see the prompt without a window: say how to answer it rather than wait in silence.
                _promptHintLogged = true;
                Log.Info("a permission prompt is waiting and there is no window: answer it with a script step {\"permission\": \"allow\"} (--script FILE)");
            }
            if (_script is { Finished: true, Failure: null } && !Runtime.HasQuit) Runtime.QuitNow();
            if (ShouldStop(out int code)) return Finish(code);
        }
        Runtime.QuitNow();
        return Finish(0);
    }

    int Finish(int code)
    {
        if (!Runtime.HasQuit) Runtime.QuitNow();
        if (_script?.Failure is { } failure) Console.Error.WriteLine("terralume: script failed: " + failure);
        return code;
    }

    public int RunWindow() => RunWindow(null);

    /// <summary>Runs in <paramref name="opened"/>, a window opened while this host was put together, or in a new one.</summary>
    internal int RunWindow(Window? opened)
    {
        using var window = opened ?? new Window(_options, Log, Prefetch);
        window.Attach(this);
        Window = window;
        if (Camera is not null) Camera.HasWindow = true;
        if (!Begin()) return 1;
        int code = window.Loop(_options.FixedStep);
        Window = null;
        return Finish(code);
    }

    public void Dispose()
    {
        Camera?.Dispose();
        _web.Dispose();
        _store.Dispose();
        Device.Dispose();
        Prefetch?.Dispose();
        Log.Dispose();
    }
}
