using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Terralume.Desktop.Rendering;
using Terralume.Desktop.Services;
using Terralume.Desktop.Text;
using Terralume.Localisation;
using Terralume.Platform.Ar;
using Terralume.Platform.Ar.Desk;
using Terralume.Platform.Hosting;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// The native window: polls the real keyboard and mouse, renders the world, the widgets and the modal overlays,
/// and captures screenshots. Escape is the back key, so Raylib's own Escape-to-quit is switched off.
/// </summary>
internal sealed class Window : IScreen, IDisposable
{
    AppHost _host = null!;   // from Attach on
    readonly TextRasterizer _rasterizer;
    readonly TextTextures _text;
    readonly Textures _textures;
    readonly SceneRenderer _scene;
    UiRenderer _ui = null!;
    WidgetLayer _widgets = null!;
    readonly Overlays _overlays;
    readonly string _assetsRoot;
    readonly DeskRenderer _desk;
    readonly CameraFeeds.CameraFeedRenderer _cameraFeed = new();
    readonly RaylibAudio _audio;
    string? _screenshotPath;
    AppTexts? _words;
    string? _wordsScene;
    bool _drawing;
    readonly int _targetFps;
    string? _paceScene;
    float _lastDelta;
    readonly X11Taps? _taps = X11Taps.TryOpen();
    readonly ILogger _log;

    /// <summary>
    /// Opens the native window, the sound device and the fonts. Needs no host yet, so the program opens it while the
    /// services are put together on another thread; <see cref="Attach"/> then connects the two.
    /// </summary>
    public Window(AppOptions options, ILoggerFactory logs, ImagePrefetch? prefetch)
    {
        _log = logs.CreateLogger<Window>();
        NativeLog.Install(logs);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool software = SoftwareGraphics.Likely(Environment.GetEnvironmentVariable);
        bool antialias = options.Antialias ?? !software;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (antialias ? ConfigFlags.Msaa4xHint : 0));
        // The sound device and the fonts open on worker threads while the window opens: neither needs it.
        _audio = new RaylibAudio(options.AssetsDir, logs.CreateLogger<RaylibAudio>());
        var fonts = Task.Run(() =>
        {
            var rasterizer = new TextRasterizer(logs.CreateLogger<TextRasterizer>(), Path.Combine(options.AssetsDir, "fonts"));
            rasterizer.WarmUp();
            return rasterizer;
        });
        // The window library crashes inside its start where no display answers: stop with a message instead.
        if (DisplayCheck.Problem(out var heldDisplay) is { } noDisplay)
        {
            _audio.Dispose();
            fonts.GetAwaiter().GetResult().Dispose();
            _log.Error($"the window cannot be opened: {noDisplay}");
            throw new WindowUnavailableException($"the window cannot be opened: {noDisplay}");
        }
        Raylib.InitWindow(options.Width, options.Height, "Terralume AR");
        heldDisplay?.Dispose();
        _rasterizer = fonts.GetAwaiter().GetResult();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 320);
        SetIcon(_log);
        _log.Info(_taps is null ? "pointer: clicks read from the button's state (no XInput 2)" : "pointer: quick clicks heard through XInput 2");
        _log.Info($"graphics: {SoftwareGraphics.RendererName() ?? "renderer not known"}; 4x anti-aliasing "
                 + (antialias ? "on" : options.Antialias is null ? "off (the GL draws in software)" : "off"));
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        _targetFps = hz > 0 ? hz : 60;
        Raylib.SetTargetFPS(_targetFps);

        _text = new TextTextures(_rasterizer);
        _textures = new Textures(options.AssetsDir, logs.CreateLogger<Textures>(), prefetch);
        _scene = new SceneRenderer(_textures);
        _overlays = new Overlays(_text) { Words = key => CurrentWords[key] };
        _desk = new DeskRenderer(_scene, _textures, _text);
        _assetsRoot = options.AssetsDir;
    }

    /// <summary>Connects the window to the host: its input, sound and screen go through the window from here on.</summary>
    public void Attach(AppHost host)
    {
        _host = host;
        _scene.Style = host.Build.RenderingStyle;
        _ui = new UiRenderer(_textures, _text, host.Ui.Images, _assetsRoot);
        _widgets = new WidgetLayer(_ui, _desk);
        host.Audio.Backend = _audio;
        host.Screen.Backend = this;

        host.Input.DeviceKey = k => k == Key.Shift ? Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) : Raylib.IsKeyDown(Map(k));
        host.Input.DevicePressed = PressedSinceLastPoll;
        host.Input.DevicePointer = () => (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        host.Input.DeviceWheel = Raylib.GetMouseWheelMove;
        host.Input.DeviceText = TypedSinceLastPoll;
        host.Device.KeepScreenAwake = true;
    }

    public bool ScreenshotPending => _screenshotPath is not null;
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Runs frames until the app quits, the window is closed or a script fails.</summary>
    public int Loop(float? fixedStep)
    {
        int code = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                _host.Runtime.QuitNow();
                break;
            }
            _host.Device.ScreenWidth = Raylib.GetScreenWidth();
            _host.Device.ScreenHeight = Raylib.GetScreenHeight();

            // Modal layers take the pointer first; the scene sees none while one is up.
            var prompt = Prompt();
            // A prompt pending behind an alert blocks as well: the app is paused behind both.
            bool modal = Overlays.Blocks(_host.Runtime.Dialogs, prompt) || _host.Permissions.PendingPrompt is not null;
            _host.Input.Blocked = modal;
            // A click quicker than a frame leaves the button's state unchanged; the X server's own events still tell it.
            int releases = _taps?.ReleasesSinceLastCall() ?? 0;
            bool tapped = releases > 0 && Raylib.IsCursorOnScreen()
                          && !Raylib.IsMouseButtonDown(MouseButton.Left) && !Raylib.IsMouseButtonReleased(MouseButton.Left);
            _host.Input.DeviceTapped = tapped;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) || tapped) _host.ModalKeys.FocusVisible = false;
            if (modal && (Raylib.IsMouseButtonReleased(MouseButton.Left) || tapped))
                _overlays.HandlePointer(Raylib.GetMousePosition(), true, _host.Runtime.Dialogs, prompt, _host.AnswerPermission);

            _lastDelta = fixedStep ?? Raylib.GetFrameTime();
            _host.Frame(_lastDelta, Render);
            // While one scene hands over to the next (the start-up chain, a page opening) a frame does not wait for
            // its turn at the display: the chain's five scenes would otherwise cost five frames of waiting.
            bool handingOver = _host.Runtime.IsLoadingScene || _host.Runtime.ActiveSceneName != _paceScene;
            _paceScene = _host.Runtime.ActiveSceneName;
            Raylib.SetTargetFPS(handingOver ? 0 : _targetFps);
            // The buffers swap only now, after the end-of-frame routines, so they can read back what was drawn.
            if (_drawing)
            {
                Raylib.EndDrawing();
                _drawing = false;
                NoteFirstShown();
            }
            _text.EndFrame();
            _textures.UploadOnePrefetched();
            PrepareSomeMeshes(handingOver);
            if (_host.ShouldStop(out code)) break;
        }
        return code;
    }

    readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    string? _drawnScene;

    /// <summary>
    /// Logs the first time each scene reaches the screen: a scene is loaded a frame or more before anyone sees it
    /// (its art uploaded, its text shaped), and the start-up figures count until it is seen.
    /// </summary>
    void NoteFirstShown()
    {
        if (_drawnScene is { Length: > 0 } name && _shown.Add(name))
        {
            _log.Info($"scene '{name}' on screen");
            if (name == TerralumeApp.WarmUp.WhileShowing) PrefetchDeskPages();
        }
    }

    bool _pagesPrefetched;
    Task<IReadOnlyList<Platform.Rendering.Mesh>>? _models;
    Queue<Platform.Rendering.Mesh>? _meshesToPrepare;
    Task<IReadOnlyList<Platform.Rendering.SurfaceTexture>>? _paints;
    Queue<Platform.Rendering.SurfaceTexture>? _paintsToPrepare;

    /// <summary>
    /// The desk's pages are decoded on worker threads while the app's quiet scene is up (its warm-up hook names it),
    /// so Play opens the desk at once instead of decoding ten printed pages in its first frame; the hook's meshes are
    /// built meanwhile too, and put on the GPU a few a frame with the textures of their hides (<see cref="PrepareSomeMeshes"/>), so a page opens
    /// without a pause. A window that starts on the desk asks for them there.
    /// </summary>
    void PrefetchDeskPages()
    {
        if (_pagesPrefetched) return;
        _pagesPrefetched = true;
        _models = TerralumeApp.WarmUp.BuildMeshes();
        _paints = TerralumeApp.WarmUp.BuildTextures();
        if (_host.Desk is not { } desk || _host.Prefetch is not { } prefetch) return;
        prefetch.Start(desk.Layout.Pages.Select(p => p.Image), DeskRenderer.PageTextureSize);
    }

    /// <summary>Uploads the warm-up's meshes for up to two milliseconds, on frames where no scene is handing over.</summary>
    void PrepareSomeMeshes(bool handingOver)
    {
        if (handingOver || _models is not { IsCompletedSuccessfully: true } models) return;
        _meshesToPrepare ??= new Queue<Platform.Rendering.Mesh>(models.Result);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_meshesToPrepare.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 2)
            _scene.Prepare(_meshesToPrepare.Dequeue());
        if (_meshesToPrepare.Count > 0 || _paints is not { IsCompletedSuccessfully: true } paints) return;
        _paintsToPrepare ??= new Queue<Platform.Rendering.SurfaceTexture>(paints.Result);
        while (_paintsToPrepare.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 2)
            _scene.Prepare(_paintsToPrepare.Dequeue());
    }

    PromptView? Prompt() => _host.ShownPrompt is { } p
        ? new PromptView(p.Permission, DesktopPermissions.PromptText(p.Permission, key => CurrentWords[key])) : null;

    /// <summary>The words of the menu's language, asked again when the scene changes (a country found may change them).</summary>
    AppTexts CurrentWords
    {
        get
        {
            if (_words is null || _wordsScene != _host.Runtime.ActiveSceneName)
            {
                _words = TerralumeApp.Texts(_host.Runtime);
                _wordsScene = _host.Runtime.ActiveSceneName;
            }
            return _words;
        }
    }

    // The camera the AR session moves (its origin's, or the main one), whose clip planes the content was drawn with.
    Platform.Rendering.Camera? ArCamera() => _host.Runtime.FindFirst<ArOrigin>() is { } origin ? origin.camera ?? _host.Runtime.MainCamera : null;

    void Render()
    {
        _drawnScene = _host.Runtime.ActiveSceneName;
        // An AR scene (one with an AR origin) shows the camera feed behind its content.
        bool arScene = _host.Runtime.FindFirst<ArOrigin>() is not null;
        if (arScene) PrefetchDeskPages();
        // A camera through the page recogniser shows its own frames; the desk, when it stands in, its feed.
        var camera = _host.Camera is { ShowsCameraFrames: true } c && arScene && _host.Ar.CameraAllowed ? c : null;
        bool feed = arScene && _host.Ar.CameraAllowed && _host.Desk is not null && camera is null;
        if (camera is { RendersDesk: true, Desk: { } renderedDesk })
        {
            // The desk seen as a 640x480 webcam would see it; the picture goes to the recogniser, and comes back as the feed.
            _desk.Render(renderedDesk, 640, 480, withHand: true);
            if (_desk.ReadFeed() is { } picture) camera.PushDeskFrame(picture, VirtualCamera.FieldOfView);
        }
        if (feed)
        {
            var (fw, fh) = DeskRenderer.FeedSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _desk.Render(_host.Desk!, fw, fh);
        }
        // The controls hint belongs with the widgets: a snapshot taken with the UI camera off shows neither.
        bool widgetsShown = _host.Runtime.FindAll<Platform.Ui.UiCamera>(includeInactive: true).FirstOrDefault() is not { } uiCamera
                            || uiCamera.IsActiveAndEnabled;
        var hint = (feed || camera is { RendersDesk: true }) && widgetsShown && !TerralumeApp.ViewerOpen(_host.Runtime)
            ? new DeskHint(CurrentWords[TextKeys.DeskHint], TerralumeApp.ScreenKeys(_host.Runtime), Raylib.GetScreenHeight(), Unit) : null;
        _widgets.Prepare(_host.Ui.BuildDrawList(), hint);
        Raylib.BeginDrawing();
        _scene.Draw(_host.Runtime, camera is not null ? () => _cameraFeed.Draw(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : feed ? _desk.DrawFeed : null,
            arScene ? _host.Ar.LastFrame?.Light : null);
        // Fingers over the page stand in front of the animal: the frame again, only where the page is covered; on the
        // desk, which knows where its hand is, the hand itself, in front of the content where it is nearer.
        if (camera is not null) _cameraFeed.DrawCovers(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (feed && ArCamera() is { } arCamera) _desk.DrawHand(_host.Desk!, arCamera.nearClip, arCamera.farClip);
        if (camera?.Message is { } cameraMessage)
            DrawCameraMessage(CameraFeeds.CameraProblem.WithOffer(cameraMessage.In(CurrentWords), camera.OffersDesk ? CurrentWords[TextKeys.CameraUseDesk] : null));
        if (arScene && !_host.Ar.CameraAllowed) DrawCameraRefused();
        _widgets.Lay();
        if (widgetsShown && _host.Ui.FocusVisible && _host.Ui.Focused is { } focused && _host.Ui.RectOf(focused) is { } ring)
            FocusRing.Draw(new Rectangle(ring.X, ring.Y, ring.Width, ring.Height));
        _overlays.Draw(_host.Runtime.Dialogs, Prompt(), Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _lastDelta,
            _host.ModalKeys.FocusVisible || _host.Ui.FocusVisible ? _host.ModalKeys.Focus : -1);
        if (_screenshotPath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            Capture(path);
            _screenshotPath = null;
        }
        _drawing = true;
    }

    /// <summary>The frame drawn so far, before the buffers swap: valid during the end-of-frame routines.</summary>
    public unsafe Picture? ReadFrame()
    {
        if (!_drawing) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rgb = new byte[w * h * 3];
            var src = (byte*)image.Data;
            for (int i = 0, j = 0; i < w * h; i++, j += 3)
            {
                rgb[j] = src[i * 4];
                rgb[j + 1] = src[i * 4 + 1];
                rgb[j + 2] = src[i * 4 + 2];
            }
            return new Picture(w, h, rgb);
        }
        finally { Raylib.UnloadImage(image); }
    }

    static float Unit => Math.Clamp(Math.Min(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) / 720f, 0.6f, 2.5f);

    /// <summary>Without the camera permission the feed stays dark, with a word on how to allow it.</summary>
    /// <summary>
    /// How this copy of the app forgets the permission answers: an installed app has the "terralume" command, a source
    /// checkout runs through dotnet.
    /// </summary>
    static string PermissionsResetCommand() =>
        AppContext.BaseDirectory.Replace('\\', '/').Contains("/src/Terralume.Desktop/bin/", StringComparison.Ordinal)
            ? "dotnet run --project src/Terralume.Desktop -- permissions reset"
            : "terralume permissions reset";

    /// <summary>The app's icon on the window (task bars, window switchers); a missing file only costs the icon.</summary>
    static void SetIcon(ILogger log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "icon", "terralume.png");
        if (!File.Exists(path))
        {
            log.Info($"window icon: {path} is missing");
            return;
        }
        var icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);   // the one format a window icon takes
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    void DrawCameraRefused()
    {
        var box = new Rectangle(0, Raylib.GetScreenHeight() * 0.38f, Raylib.GetScreenWidth(), 80 * Unit);
        _text.DrawCentred(CurrentWords.Format(TextKeys.CameraOff, ("command", PermissionsResetCommand())),
            box, 22 * Unit, new Color(240, 236, 224, 255), new TextStyle(MaxWidth: Raylib.GetScreenWidth() * 0.8f));
    }

    /// <summary>What is wrong with the camera (missing, busy, unplugged, still starting), over the feed.</summary>
    void DrawCameraMessage(string message)
    {
        var box = new Rectangle(0, Raylib.GetScreenHeight() * 0.38f, Raylib.GetScreenWidth(), 80 * Unit);
        Raylib.DrawRectangle(0, (int)(box.Y - 12 * Unit), Raylib.GetScreenWidth(), (int)(box.Height + 24 * Unit), new Color(16, 18, 17, 190));
        _text.DrawCentred(message, box, 22 * Unit, new Color(240, 236, 224, 255), new TextStyle(MaxWidth: Raylib.GetScreenWidth() * 0.8f));
    }

    void Capture(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) _log.Info($"screenshot saved: {path}");
            else _log.Error($"screenshot could not be written: {path}");
        }
        catch (Exception ex) { _log.Error($"screenshot failed: {ex.Message}"); }
    }

    /// <summary>Raylib queues typed characters as code points; this empties the queue.</summary>
    static string TypedSinceLastPoll()
    {
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        return typed.ToString();
    }

    static readonly Dictionary<KeyboardKey, Key> Unmap = Enum.GetValues<Key>().Where(k => Map(k) != KeyboardKey.Null)
        .ToDictionary(Map, k => k);

    /// <summary>
    /// Raylib queues key presses as they arrive; a key pressed and released between two frames is only there, not in
    /// the key's state. This empties the queue.
    /// </summary>
    static List<Key> PressedSinceLastPoll()
    {
        var pressed = new List<Key>();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (Unmap.TryGetValue(k == KeyboardKey.RightShift ? KeyboardKey.LeftShift : k, out var key)) pressed.Add(key);
        return pressed;
    }

    static KeyboardKey Map(Key k) => k switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Space => KeyboardKey.Space,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.Q => KeyboardKey.Q,
        Key.E => KeyboardKey.E,
        Key.R => KeyboardKey.R,
        Key.F => KeyboardKey.F,
        Key.B => KeyboardKey.B,
        Key.K => KeyboardKey.K,
        Key.L => KeyboardKey.L,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.T => KeyboardKey.T,
        Key.G => KeyboardKey.G,
        Key.H => KeyboardKey.H,
        Key.C => KeyboardKey.C,
        Key.V => KeyboardKey.V,
        Key.M => KeyboardKey.M,
        Key.J => KeyboardKey.J,
        Key.Shift => KeyboardKey.LeftShift,
        _ => KeyboardKey.Null,
    };

    public void Dispose()
    {
        if (_host is not null)
        {
            _host.Input.DeviceKey = null;
            _host.Input.DevicePressed = null;
            _host.Input.DevicePointer = null;
            _host.Input.DeviceWheel = null;
            _host.Input.DeviceText = null;
            _host.Audio.Backend = new SilentAudio();
            _host.Screen.Backend = new NoScreen();
        }
        _taps?.Dispose();
        _audio.Dispose();
        _desk.Dispose();
        _cameraFeed.Dispose();
        _widgets?.Dispose();
        _ui?.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _text.Dispose();
        _rasterizer.Dispose();
        Raylib.CloseWindow();
    }
}

