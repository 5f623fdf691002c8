using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Rendering;

namespace Terralume.Desktop.Commands;

/// <summary>
/// The floor the page scenes are held to: a bare Raylib window, in a process of its own, that draws one window-sized
/// textured quad (a page's picture, at the size the desk draws it) and one mesh lit by the app's own lit shader, at
/// the app's frame rate. It measures itself after a warm-up and prints one line for the bench to read.
/// </summary>
static class BareWindow
{
    public const string Verb = "bare-window";
    const string Prefix = "bare window:";

    public static System.CommandLine.Command Create()
    {
        var size = new System.CommandLine.Option<string>("--size") { DefaultValueFactory = _ => "1280x720" };
        var seconds = new System.CommandLine.Option<double>("--seconds") { DefaultValueFactory = _ => 5 };
        var cmd = new System.CommandLine.Command(Verb, "A bare window drawing one textured quad and one lit mesh; prints its frame rate and CPU per frame") { size, seconds };
        cmd.SetAction(r =>
        {
            if (!AppOptions.TryParseSize(r.GetValue(size)!, out int w, out int h)) { Console.Error.WriteLine("--size WxH"); return 2; }
            var m = Run(w, h, r.GetValue(seconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix} frames={m.Frames} seconds={m.Seconds:0.000} cpu={m.CpuSeconds:0.0000}"));
            return 0;
        });
        return cmd;
    }

    /// <summary>Frames drawn, wall seconds and the whole process's CPU seconds over the measured stretch.</summary>
    public readonly record struct Measured(long Frames, double Seconds, double CpuSeconds)
    {
        public double Fps => Frames / Seconds;
        public double CpuMsPerFrame => CpuSeconds * 1000 / Frames;
    }

    /// <summary>Reads the line <see cref="Create"/>'s command prints; null when the child printed none.</summary>
    public static Measured? Parse(string output)
    {
        var m = System.Text.RegularExpressions.Regex.Match(output, Prefix + @" frames=(\d+) seconds=([\d.]+) cpu=([\d.]+)");
        if (!m.Success) return null;
        var c = CultureInfo.InvariantCulture;
        return new Measured(long.Parse(m.Groups[1].Value, c), double.Parse(m.Groups[2].Value, c), double.Parse(m.Groups[3].Value, c));
    }

    static Measured Run(int width, int height, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare window");
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz > 0 ? hz : 60);
        var image = Raylib.LoadImage(Path.Combine(AppOptions.DefaultAssetsDir(), "pages", "Triceratops.png"));
        float fit = Math.Min(1f, (float)Textures.PictureSize / Math.Max(image.Width, image.Height));
        Raylib.ImageResize(ref image, (int)(image.Width * fit), (int)(image.Height * fit));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var mesh = Raylib.GenMeshSphere(0.5f, 24, 24);
        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        new LightUniforms(shader).Set(Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f)), Vector3.One, 0.45f);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var camera = new Camera3D(new Vector3(0, 1.2f, 2.4f), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);

        long frames = 0;
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateRotationY(frames * 0.01f)));
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            frames++;
        }
        // As long a warm-up as the app's page gets before it is measured: the JIT and the GL's caches settle.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2 && !Raylib.WindowShouldClose()) Frame();
        long startFrames = frames;
        var cpu0 = ProcessCpu.Seconds();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose()) Frame();
        var result = new Measured(frames - startFrames, clock.Elapsed.TotalSeconds, ProcessCpu.Seconds() - cpu0);
        Raylib.UnloadTexture(texture);
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return result;
    }
}
