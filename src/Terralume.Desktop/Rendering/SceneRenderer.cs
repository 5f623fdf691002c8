using System.Numerics;
using Raylib_cs;
using Terralume.Platform;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Ar.Desk;
using Platform = Terralume.Platform;
using PCamera = Terralume.Platform.Rendering.Camera;
using Mesh = Raylib_cs.Mesh;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Draws the world through every enabled camera, in depth order, each honouring its culling mask.
/// The world is left-handed (+Z forward) and OpenGL right-handed, so every pose is mirrored in Z on the way in.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    readonly Textures _textures;
    readonly Dictionary<Shape, Mesh> _meshes = new();
    readonly MeshDrawer _meshDrawer = new();
    readonly ShadowPass _shadows = new();
    Vector3 _lightDirection = new(-0.3f, -1f, 0.4f);
    float _lightStrength = 1f;
    Material _material;
    Shader _lit;
    LightUniforms _light;
    Mesh? _water;
    Texture2D? _ripples;

    public SceneRenderer(Textures textures)
    {
        _textures = textures;
        _meshes[Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 24, 24);
        _meshes[Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _light = new LightUniforms(_lit);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    /// <summary>Converts a world matrix (row vectors, left-handed) to what Raylib's draw calls expect.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 world) => Matrix4x4.Transpose(MirrorZ * world * MirrorZ);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Camera3D ToGlCamera(Platform.Scenes.Transform t, float fovY) => ToGlCamera(t.Position, t.Rotation, fovY);

    public static Camera3D ToGlCamera(Vector3 position, Quaternion rotation, float fovY)
    {
        var pos = ToGl(position);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(pos, pos + ToGl(forward), ToGl(up), fovY, CameraProjection.Perspective);
    }

    /// <summary>The cameras that draw this frame, in depth order.</summary>
    public static List<PCamera> Cameras(Runtime runtime) =>
        runtime.FindAll<PCamera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.depth).ToList();

    /// <summary>
    /// Draws every camera's view. <paramref name="background"/> (the camera feed of an AR scene) is drawn after the
    /// screen is cleared and before the first camera that does not clear to its own colour.
    /// </summary>
    /// <param name="measured">The camera's light estimate, when the AR session has one: where it gives the main light's
    /// direction and brightness, shadows fall along it and are as dark as it is bright.</param>
    public void Draw(Runtime runtime, Action? background = null, Platform.Ar.LightEstimate? measured = null)
    {
        var cameras = Cameras(runtime);
        var clear = cameras.FirstOrDefault() is { clearToColour: true } c0 ? ToColor(c0.background) : Color.Black;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(clear);
            background?.Invoke();
            return;
        }
        var renderers = runtime.FindAll<Renderer>().Where(r => r.IsActiveAndEnabled).ToList();
        _frame++;
        SetLight(SceneLight.Find(runtime));
        _meshDrawer.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var casters = renderers.Where(CastsShadow).ToList();
        var boxes = casters.Select(WorldBox).ToList();
        var paper = ShadowPass.Paper(runtime, boxes);
        var shadowLight = ShadowLight(runtime, measured);
        // The first camera's shadows are drawn before the window's picture is begun, so the GL draws that picture in
        // one go instead of ending it for the shadows' render targets and starting it again.
        var shadowed = paper is null ? null : cameras.FirstOrDefault(c => casters.Any(k => c.Draws(k.Object.Layer)));
        if (shadowed is not null) PrepareShadows(shadowed, casters, boxes, paper!.Value, shadowLight);
        Raylib.ClearBackground(clear);

        bool first = true;
        foreach (var cam in cameras)
        {
            if (!first && cam.clearToColour) Raylib.ClearBackground(ToColor(cam.background));
            if (!cam.clearToColour && background is not null) { background(); background = null; }
            first = false;
            Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
            if (paper is { } onPaper && cam != shadowed) PrepareShadows(cam, casters, boxes, onPaper, shadowLight);
            _shadows.Lay();
            (_eye, _near, _metresPerPixel) = (cam.Transform.Position, cam.nearClip, MetresPerPixel(cam, Raylib.GetRenderHeight()));
            Raylib.BeginMode3D(ToGlCamera(cam.Transform, cam.fieldOfView));
            foreach (var r in renderers)
                if (r is not WaterRenderer && cam.Draws(r.Object.Layer)) DrawRenderer(r);
            _meshDrawer.DrawInk();
            // Water is see-through: drawn after everything else and without writing depth, so what lies below it (a
            // swimmer, a name sign standing through the surface) shows through it instead of being cut off by it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var r in renderers)
                if (r is WaterRenderer && cam.Draws(r.Object.Layer)) DrawRenderer(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
    }

    /// <summary>The measured main light (session space, turned into the world by the AR origin), else the scene's light.</summary>
    (Vector3 Direction, float Strength) ShadowLight(Runtime runtime, Platform.Ar.LightEstimate? measured)
    {
        if (measured?.MainLightDirection is not { } session) return (_lightDirection, _lightStrength);
        var origin = runtime.FindFirst<Platform.Ar.ArOrigin>();
        var world = origin is null ? session : Vector3.Transform(session, origin.Transform.Rotation);
        return (world, measured.Value.AverageBrightness ?? _lightStrength);
    }

    // The camera drawing now: where it is, and a window pixel's size one metre in front of it.
    Vector3 _eye;
    float _near, _metresPerPixel;

    /// <summary>
    /// How fine a mesh is drawn, in window pixels: the coarse copy in use has cells between half and all of this, so
    /// its corners move by about a pixel and its painted edges keep their place to within one or two (side by side
    /// at the default view, no difference shows; at 2.5 none did either).
    /// </summary>
    const float DetailPixels = 2f;

    public static float MetresPerPixel(PCamera camera, int pictureHeight) =>
        2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360f) / Math.Max(1, pictureHeight);

    /// <summary>A pixel's size at the nearest point a world box can have from the camera drawing now.</summary>
    float PixelAt((Vector3 Min, Vector3 Max) box) =>
        MathF.Max(_near, Vector3.Distance(_eye, (box.Min + box.Max) / 2) - Vector3.Distance(box.Min, box.Max) / 2) * _metresPerPixel;

    /// <summary>A length in the world as the mesh's own units, which <paramref name="world"/> scales.</summary>
    static float InMeshUnits(float length, Matrix4x4 world) => length / MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), 1e-6f);

    /// <summary>The shadows of the casters <paramref name="camera"/> draws, into the shadow pass's mask.</summary>
    void PrepareShadows(PCamera camera, List<Renderer> casters, List<(Vector3 Min, Vector3 Max)> boxes,
        (Vector3 Point, Vector3 Normal) paper, (Vector3 Direction, float Strength) light)
    {
        _seen.Clear();
        _seenBoxes.Clear();
        for (int i = 0; i < casters.Count; i++)
            if (camera.Draws(casters[i].Object.Layer)) { _seen.Add(casters[i]); _seenBoxes.Add(boxes[i]); }
        if (_seen.Count == 0) return;
        if (MaskStillServes(camera, paper, light))
        {
            _shadows.PrepareAsBefore();
            return;
        }
        Rlgl.SetClipPlanes(camera.nearClip, camera.farClip);
        _shadows.Prepare(camera, _seenBoxes, paper, light.Direction, light.Strength, DrawFlattened);
        _view.Keep();
        _poses.Keep();
        _maskFrame = _frame;
    }

    readonly ShadowStamp _view = new(), _poses = new();
    // Frames drawn, and the frame the shadow mask was last drawn in.
    long _frame, _maskFrame = -2;

    /// <summary>
    /// Whether the shadow mask drawn last can be laid again for <paramref name="camera"/>: when the view, the window,
    /// the light, the paper and the casters are those it was drawn from (the view within a hundredth of a pixel, so a
    /// camera creeping to rest does not redraw it) and the casters' poses and places are too, or changed only since
    /// the frame before. So the shadow never slides over the paper nor turns late with the lamp, and an animal's
    /// shadow follows it at half the frame rate, a frame behind at most: a pixel or two at a walk, under an edge the
    /// blur spreads over a dozen.
    /// </summary>
    bool MaskStillServes(PCamera camera, (Vector3 Point, Vector3 Normal) paper, (Vector3 Direction, float Strength) light)
    {
        // A hundredth of a pixel of the picture, as a turn, and as a move at the paper's distance.
        float turn = 0.01f * MetresPerPixel(camera, Math.Max(1, Raylib.GetScreenHeight()));
        float move = turn * Vector3.Distance(camera.Transform.Position, paper.Point);
        _view.Begin();
        _view.Add(camera);
        _view.Add(camera.Transform.Position, move);
        _view.Add(camera.Transform.Rotation, turn / 2);
        _view.Add(new Vector3(camera.fieldOfView, camera.nearClip, camera.farClip));
        _view.Add(new Vector3(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), light.Strength));
        _view.Add(paper.Point, move);
        _view.Add(paper.Normal, turn);
        _view.Add(light.Direction, turn);
        _poses.Begin();
        foreach (var r in _seen)
        {
            _view.Add(r);
            _poses.Add(ModelOf(r));
            switch (r)
            {
                case MeshRenderer { Mesh: { } mesh }: _view.Add(mesh); break;
                case SkinnedSurfaceRenderer { Mesh: { } surface } skinned:
                    _view.Add(surface);
                    _poses.Add(skinned.Version);
                    break;
            }
        }
        return _view.Matches && (_poses.Matches || _maskFrame == _frame - 1);
    }

    readonly List<Renderer> _seen = [];
    readonly List<(Vector3 Min, Vector3 Max)> _seenBoxes = [];

    static bool CastsShadow(Renderer r) =>
        r.castShadows && r is MeshRenderer { Mesh.TriangleCount: > 0 } or SkinnedSurfaceRenderer { Mesh.TriangleCount: > 0 } or ShapeRenderer { shape: not Shape.Plane };

    static Matrix4x4 ModelOf(Renderer r) =>
        r is ShapeRenderer s ? Matrix4x4.CreateScale(s.size) * r.Transform.LocalToWorld : r.Transform.LocalToWorld;

    /// <summary>The box round a caster in world axes: its mesh's, or Raylib's unit shape's (a cylinder stands on its base), moved by its matrix.</summary>
    static (Vector3 Min, Vector3 Max) WorldBox(Renderer r)
    {
        var (min, max) = r switch
        {
            MeshRenderer { Mesh: { } mesh } => (mesh.Min, mesh.Max),
            SkinnedSurfaceRenderer surface => surface.PosedBounds,
            _ => (new Vector3(-0.5f), new Vector3(0.5f, 1f, 0.5f)),
        };
        var world = ModelOf(r);
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), world);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>
    /// Caster <paramref name="index"/> of this camera's, flattened by <paramref name="flatten"/> (world axes) into the
    /// shadow mask: no finer than <paramref name="pixel"/> (a mask pixel where it stands, in metres) needs. Raylib's
    /// shapes are few triangles already.
    /// </summary>
    void DrawFlattened(int index, Matrix4x4 flatten, float pixel, ShadowPass.Mask mask)
    {
        var r = _seen[index];
        var world = ModelOf(r);
        Raylib.SetShaderValueMatrix(mask.Material.Shader, mask.CasterModelLocation, ToGl(world));
        if (r is MeshRenderer { Mesh: { } mesh })
            _meshDrawer.DrawWith(mesh, ToGl(world * flatten), mask.Material, InMeshUnits(pixel, world));
        else if (r is SkinnedSurfaceRenderer surface) _meshDrawer.DrawSurfaceWith(surface, ToGl(world * flatten), mask.Material, InMeshUnits(pixel, world));
        else if (r is ShapeRenderer s) Raylib.DrawMesh(_meshes[s.shape], mask.Material, ToGl(world * flatten));
    }

    void SetLight(Platform.Rendering.Light? light)
    {
        var dir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : light.Transform.Forward;
        float intensity = light?.intensity ?? 1f;
        (_lightDirection, _lightStrength) = (dir, intensity);
        var c = light is null ? Rgba.White : light.useTemperature ? KelvinColour.ToRgba(light.colorTemperature) : light.colour;
        SetLight(dir, new Vector3(c.R, c.G, c.B) * intensity, 0.45f);
    }

    /// <summary>One directional light (world direction), its colour times intensity, and the share of ambient light.</summary>
    /// <summary>The look of the animals and props (the build setting Rendering:Style).</summary>
    public RenderingStyle Style
    {
        get => _meshDrawer.Style;
        set => _meshDrawer.Style = value;
    }

    /// <summary>
    /// A mesh in world axes drawn as the animals are (cel shading and, in the book's style, an ink line once
    /// <see cref="EndMeshes"/> is called), for a picture of <paramref name="width"/> x <paramref name="height"/>.
    /// </summary>
    public void BeginMeshes(int width, int height) => _meshDrawer.BeginFrame(width, height);

    public void DrawMesh(Platform.Rendering.Mesh mesh, Matrix4x4 world, Rgba colour) => _meshDrawer.Draw(mesh, ToGl(world), colour);

    /// <summary>The ink lines of the meshes drawn since <see cref="BeginMeshes"/>.</summary>
    public void EndMeshes() => _meshDrawer.DrawInk();

    /// <summary>Puts a mesh on the GPU ahead of its first draw.</summary>
    public void Prepare(Platform.Rendering.Mesh mesh) => _meshDrawer.Prepare(mesh);

    /// <summary>Puts a surface's texture on the GPU ahead of its first draw.</summary>
    public void Prepare(SurfaceTexture texture) => _meshDrawer.Prepare(texture);

    public void SetLight(Vector3 worldDirection, Vector3 colour, float ambient)
    {
        var glDirection = ToGl(Vector3.Normalize(worldDirection));
        _light.Set(glDirection, colour, ambient);
        _meshDrawer.SetLight(glDirection, colour, ambient);
    }

    /// <summary>A lit shape (unit size, scaled by <paramref name="world"/>), optionally textured; planes lie in X-Z.</summary>
    public unsafe void DrawShape(Shape shape, Matrix4x4 world, Rgba colour, Texture2D? texture = null)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(colour);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? MeshDrawer.WhitePixel;
        Raylib.DrawMesh(_meshes[shape], _material, ToGl(world));
    }

    void DrawRenderer(Renderer r)
    {
        switch (r)
        {
            case ShapeRenderer s:
                DrawShape(s.shape, Matrix4x4.CreateScale(s.size) * r.Transform.LocalToWorld, r.colour);
                break;
            case PictureRenderer p:
                var tex = p.image.IsEmpty ? null : _textures.Get(p.image.Path);
                DrawShape(Shape.Plane, Matrix4x4.CreateScale(p.size.X, 1, p.size.Y) * r.Transform.LocalToWorld, r.colour, tex);
                break;
            case MeshRenderer { Mesh: { } mesh }:
                var world = r.Transform.LocalToWorld;
                _meshDrawer.Draw(mesh, ToGl(world), r.colour, InMeshUnits(PixelAt(WorldBox(r)) * DetailPixels, world));
                break;
            case SkinnedSurfaceRenderer surface:
                var model = r.Transform.LocalToWorld;
                _meshDrawer.DrawSurface(surface, ToGl(model), r.colour, InMeshUnits(PixelAt(WorldBox(r)) * DetailPixels, model));
                break;
            case WaterRenderer w:
                DrawWater(w);
                break;
        }
    }

    /// <summary>
    /// A water sheet: the ripple texture (its own file, or one drawn here) repeated and shifted as the surface's
    /// material says, blended over what lies below. Its four texture corners are rewritten at each draw.
    /// </summary>
    unsafe void DrawWater(WaterRenderer w)
    {
        if (_water is null)
        {
            var plane = Raylib.GenMeshPlane(1, 1, 1, 1);
            _water = plane;
        }
        var mesh = _water.Value;
        var m = w.material;
        var uv = new Span<Vector2>(mesh.TexCoords, mesh.VertexCount);
        var basis = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        for (int i = 0; i < uv.Length && i < basis.Length; i++) uv[i] = basis[i] * m.mainTextureScale + m.mainTextureOffset;
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * sizeof(Vector2), 0);
        var texture = (w.texture.IsEmpty ? null : _textures.Get(w.texture.Path)) ?? Ripples();
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, _material, ToGl(Matrix4x4.CreateScale(w.size.X, 1, w.size.Y) * w.Transform.LocalToWorld));
        if (w.depth > 0) DrawWaterSides(w);
    }

    /// <summary>
    /// The pool's four sides, from the sheet's edges down by its depth, in the water's colour a little lighter than the
    /// sheet (seen edge-on, a side shows less water than the sheet seen through). Both faces are drawn: from above the
    /// far side shows through the sheet.
    /// </summary>
    static void DrawWaterSides(WaterRenderer w)
    {
        var m = w.Transform.LocalToWorld;
        float x = w.size.X / 2, z = w.size.Y / 2, d = -w.depth;
        Span<Vector3> top = [new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z)];
        var c = w.material.color;
        var colour = ToColor(c with { A = c.A * 0.6f });
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i < 4; i++)
        {
            var a = top[i];
            var b = top[(i + 1) % 4];
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, b with { Y = d }, a with { Y = d }])
            {
                var g = ToGl(Vector3.Transform(p, m));
                Rlgl.Vertex3f(g.X, g.Y, g.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A seamless ripple pattern: bright cell edges over a soft blue, tinted by the material's colour.</summary>
    Texture2D Ripples()
    {
        if (_ripples is { } t) return t;
        const int n = 128;
        var image = Raylib.GenImageColor(n, n, Color.White);
        var rng = new Random(7);
        var seeds = Enumerable.Range(0, 18).Select(_ => new Vector2(rng.Next(n), rng.Next(n))).ToArray();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distances wrap round the tile, so the pattern repeats without seams.
                float d1 = float.MaxValue, d2 = float.MaxValue;
                foreach (var s in seeds)
                {
                    float dx = MathF.Abs(x - s.X), dy = MathF.Abs(y - s.Y);
                    dx = MathF.Min(dx, n - dx);
                    dy = MathF.Min(dy, n - dy);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < d1) (d2, d1) = (d1, d);
                    else if (d < d2) d2 = d;
                }
                float edge = Math.Clamp(1f - (d2 - d1) / 6f, 0f, 1f);
                byte v = (byte)(150 + 105 * edge * edge);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(v, v, (byte)255, (byte)255));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _ripples = texture;
        return texture;
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        if (_water is { } water) Raylib.UnloadMesh(water);
        if (_ripples is { } ripples) Raylib.UnloadTexture(ripples);
        _meshDrawer.Dispose();
        _shadows.Dispose();
        Raylib.UnloadShader(_lit);
    }
}

static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform float ambient;
        out vec4 finalColor;
        void main() {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            // A picture's see-through parts (a name board's rounded corners) leave no depth behind to cut into what lies beyond.
            if (texel.a < 0.02) discard;
            float lambert = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
            vec3 lit = texel.rgb * (ambient + (1.0 - ambient) * lambert * lightColour);
            finalColor = vec4(lit, texel.a);
        }
        """;
}
