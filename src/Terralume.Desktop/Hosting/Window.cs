using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Rendering;
using Terralume.Desktop.Text;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// The native window: polls the real keyboard and mouse, renders the world, the widgets and the modal overlays,
/// and captures screenshots. Escape is the back key, so Raylib's own Escape-to-quit is switched off.
/// </summary>
internal sealed class Window : IDisposable
{
    readonly AppHost _host;
    readonly TextRasterizer _rasterizer;
    readonly TextTextures _text;
    readonly Textures _textures;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly Overlays _overlays;
    string? _screenshotPath;
    float _lastDelta;

    public Window(AppHost host, AppOptions options)
    {
        _host = host;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Terralume AR");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 320);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz > 0 ? hz : 60);

        _rasterizer = new TextRasterizer(host.Log);
        _text = new TextTextures(_rasterizer);
        _textures = new Textures(options.AssetsDir, host.Log);
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(_textures, _text, host.Ui.Images);
        _overlays = new Overlays(_text);

        host.Input.DeviceKey = k => Raylib.IsKeyDown(Map(k));
        host.Input.DevicePointer = () => (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        host.Input.DeviceWheel = Raylib.GetMouseWheelMove;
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
            bool modal = Overlays.Blocks(_host.Runtime.Dialogs, prompt);
            _host.Input.Blocked = modal;
            if (modal && Raylib.IsMouseButtonReleased(MouseButton.Left))
                _overlays.HandlePointer(Raylib.GetMousePosition(), true, _host.Runtime.Dialogs, prompt, a => _host.Permissions.Answer(a));

            _lastDelta = fixedStep ?? Raylib.GetFrameTime();
            _host.Frame(_lastDelta, Render);
            _text.EndFrame();
            if (_host.ShouldStop(out code)) break;
        }
        return code;
    }

    PromptView? Prompt() => _host.Permissions.PendingPrompt is { } p ? new PromptView(p.Permission, p.Text) : null;

    void Render()
    {
        Raylib.BeginDrawing();
        _scene.Draw(_host.Runtime);
        _ui.Draw(_host.Ui.BuildDrawList());
        _overlays.Draw(_host.Runtime.Dialogs, Prompt(), Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _lastDelta);
        if (_screenshotPath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            Capture(path);
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    void Capture(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) _host.Log.Info($"screenshot saved: {path}");
            else _host.Log.Error($"screenshot could not be written: {path}");
        }
        catch (Exception ex) { _host.Log.Error($"screenshot failed: {ex.Message}"); }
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
        Key.Tab => KeyboardKey.Tab,
        _ => KeyboardKey.Null,
    };

    public void Dispose()
    {
        _host.Input.DeviceKey = null;
        _host.Input.DevicePointer = null;
        _host.Input.DeviceWheel = null;
        _ui.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _text.Dispose();
        _rasterizer.Dispose();
        Raylib.CloseWindow();
    }
}
