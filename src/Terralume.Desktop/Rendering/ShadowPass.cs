using System.Numerics;
using Raylib_cs;
using Terralume.Platform;
using Terralume.Platform.Ar;
using Terralume.Platform.Rendering;
using PCamera = Terralume.Platform.Rendering.Camera;
using RlMesh = Raylib_cs.Mesh;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Shadows on the paper. Every solid that casts one is flattened onto the tracked page's plane twice into a
/// small mask: along the scene's light (the cast shadow, red) and straight down, fading with height above the
/// paper (the contact darkening under feet and bellies, green). The channels blend by their maximum, so overlapping
/// parts never darken twice; the mask is then blurred and laid onto the picture behind the content, before the
/// content is drawn, so an animal is never darkened by its own shadow. A flyer's shadow follows it; turning the light
/// turns it.
/// </summary>
/// <remarks>
/// Where the GL draws in software every pixel of every pass is CPU time, so the pass does the least work that gives
/// the same picture. A closed surface's shadow is exactly the flattened image of its faces turned to the light (a ray
/// along the light enters through one), and its lowest point over the paper lies on a face turned down, so each
/// flattening draws only those faces. The blur is a Gaussian of 5x5 taps, read as 3x3 bilinear ones, on a mask a
/// quarter of the window's size, and only over the box the flattened solids can cover. The mask is drawn before the
/// window's own picture is begun (<see cref="Prepare"/>, then <see cref="Lay"/>): each switch of render target ends
/// the picture being drawn, and a software GL starts all its threads again for the next one.
/// </remarks>
sealed class ShadowPass : IDisposable
{
    const int GlOne = 1, GlMax = 0x8008;
    // Lifted off the paper so the flattened shapes never fight with it for depth in the mask.
    const float Lift = 0.0005f;
    // Window pixels to a mask pixel: the blur spreads the edge over a dozen window pixels, so a finer mask would not
    // show, and every pass over the mask costs a sixteenth of the window's pixels.
    internal const int MaskScale = 4;
    // The blur's taps, in mask pixels: 3 window pixels apart, as the shadow's edge was first tuned.
    internal const float TapSpacing = 3f / MaskScale;
    // How far past the solids' box the blur's result reaches, in mask pixels: the outer taps lie two spacings out and
    // read one more pixel through bilinear filtering; one more for the box's rounding.
    const int BlurReach = 4;
    // Contact darkening reaches a few centimetres up: feet, a belly lying down, a crate's base.
    const float ContactRange = 0.035f;

    readonly Shader _mask;
    readonly Shader _blur, _lay;
    readonly int _casterModel, _plane, _channel, _contactRange;
    Material _material;
    RenderTexture2D _target, _blurred;
    int _width, _height;
    // What Prepare left for Lay: the blurred area (mask pixels) and the cast shadow's strength as a tint; null when
    // no shadow falls in the picture.
    (Rectangle Area, byte CastTint)? _prepared, _lastPrepared;

    public ShadowPass()
    {
        _mask = Raylib.LoadShaderFromMemory(MaskShader.Vertex, MaskShader.Fragment);
        _blur = Raylib.LoadShaderFromMemory(null, MaskShader.Blur);
        _lay = Raylib.LoadShaderFromMemory(null, MaskShader.Lay);
        _casterModel = Raylib.GetShaderLocation(_mask, "casterModel");
        _plane = Raylib.GetShaderLocation(_mask, "plane");
        _channel = Raylib.GetShaderLocation(_mask, "channel");
        _contactRange = Raylib.GetShaderLocation(_mask, "contactRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _mask;
    }

    /// <summary>The paper the content stands on: the tracked page nearest the solids, or null when no page is tracked.</summary>
    public static (Vector3 Point, Vector3 Normal)? Paper(Runtime runtime, IReadOnlyList<(Vector3 Min, Vector3 Max)> casters)
    {
        if (casters.Count == 0 || runtime.FindFirst<ImageTracker>() is not { } tracker) return null;
        var centre = casters.Aggregate(Vector3.Zero, (sum, box) => sum + (box.Min + box.Max) / 2) / casters.Count;
        TrackedImage? best = null;
        foreach (var image in tracker.Images.Values)
        {
            if (image.TrackingState == TrackingState.None || image.Trackable.IsDestroyed) continue;
            if (best is null || Vector3.DistanceSquared(image.Position, centre) < Vector3.DistanceSquared(best.Position, centre)) best = image;
        }
        return best is null ? null : (best.Position, Vector3.Normalize(Vector3.Transform(Vector3.UnitY, best.Rotation)));
    }

    /// <summary>
    /// A row-vector matrix that moves every point along <paramref name="direction"/> onto the plane through
    /// <paramref name="point"/> with normal <paramref name="normal"/> (all in world axes); null when the direction
    /// runs along the plane or away from it.
    /// </summary>
    public static Matrix4x4? Flatten(Vector3 point, Vector3 normal, Vector3 direction)
    {
        float along = Vector3.Dot(normal, direction);
        if (along > -0.05f) return null;
        float d = -Vector3.Dot(normal, point) - Lift;
        float k = 1f / along;
        var m = Matrix4x4.Identity;
        // p' = p - direction * (n.p + d) / (n.direction), written for row vectors (p' = p * M).
        m.M11 -= k * normal.X * direction.X; m.M12 -= k * normal.X * direction.Y; m.M13 -= k * normal.X * direction.Z;
        m.M21 -= k * normal.Y * direction.X; m.M22 -= k * normal.Y * direction.Y; m.M23 -= k * normal.Y * direction.Z;
        m.M31 -= k * normal.Z * direction.X; m.M32 -= k * normal.Z * direction.Y; m.M33 -= k * normal.Z * direction.Z;
        m.M41 = -k * d * direction.X; m.M42 = -k * d * direction.Y; m.M43 = -k * d * direction.Z;
        return m;
    }

    /// <summary>What a caster is drawn into the mask with: the material, and where its shader takes the caster's world matrix (GL axes, before flattening).</summary>
    public readonly record struct Mask(Material Material, int CasterModelLocation);

    /// <summary>
    /// Draws the shadows of the casters whose world boxes are <paramref name="casters"/>, as <paramref name="camera"/>
    /// sees them, into the blurred mask, for <see cref="Lay"/> to put on the screen; best before the window's picture
    /// is begun. <paramref name="draw"/> draws caster i into the mask with a flattening matrix (world axes, row vectors), the size
    /// of a mask pixel where it stands (world metres: the shape needs no finer detail, the blur spreads it over
    /// several) and the mask's material.
    /// </summary>
    public void Prepare(PCamera camera, IReadOnlyList<(Vector3 Min, Vector3 Max)> casters, (Vector3 Point, Vector3 Normal) paper,
        Vector3 lightDirection, float lightStrength, Action<int, Matrix4x4, float, Mask> draw)
    {
        _prepared = _lastPrepared = null;
        var cast = Flatten(paper.Point, paper.Normal, Vector3.Normalize(lightDirection));
        var down = Flatten(paper.Point, paper.Normal, -paper.Normal)!.Value;
        EnsureTargets(Math.Max(1, Raylib.GetScreenWidth() / MaskScale), Math.Max(1, Raylib.GetScreenHeight() / MaskScale));
        var view = SceneRenderer.ToGlCamera(camera.Transform, camera.fieldOfView);
        var viewProjection = ViewProjection(view, (float)_width / _height, camera.nearClip, camera.farClip);
        var box = new ScreenBox();
        if (_pixels.Length < casters.Count) (_pixels, _touches) = (new float[casters.Count], new bool[casters.Count]);
        float perMetre = SceneRenderer.MetresPerPixel(camera, _height);
        for (int i = 0; i < casters.Count; i++)
        {
            var (min, max) = casters[i];
            // Measured from the caster's nearest possible point, so a large one is never coarsened for its far end.
            float distance = Vector3.Distance(camera.Transform.Position, (min + max) / 2) - Vector3.Distance(min, max) / 2;
            _pixels[i] = MathF.Max(camera.nearClip, distance) * perMetre;
            _touches[i] = Lowest(min, max, paper) < ContactRange;
            if (cast is { } a) box.Add(min, max, a, viewProjection);
            box.Add(min, max, down, viewProjection);
        }
        if (box.Clip(_width, _height, 1) is not { } solids) return;   // every shadow falls outside the picture

        var glNormal = SceneRenderer.ToGl(paper.Normal);
        var glPoint = SceneRenderer.ToGl(paper.Point);
        var plane = new Vector4(glNormal, -Vector3.Dot(glNormal, glPoint));
        Raylib.SetShaderValue(_mask, _plane, plane, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_mask, _contactRange, ContactRange, ShaderUniformDataType.Float);

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(view);
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMax);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Flattened, a face turned to the light keeps its winding as the camera above the paper sees it, and a face
        // turned down is seen from behind: the cast shadow keeps the front faces, the contact darkening the back ones.
        // A caster held wholly above the contact range (a head, a tail, a flyer) would add nothing but zeros to it.
        if (cast is { } along) Flattened(casters.Count, along, new Vector4(1, 0, 0, 1), cullFace: 1, draw, all: true);
        Flattened(casters.Count, down, new Vector4(0, 1, 0, 1), cullFace: 0, draw, all: false);
        Rlgl.SetCullFace(1);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var blurred = Grow(solids, BlurReach);
        Blur(blurred);
        Shaded(blurred);
        _prepared = _lastPrepared = (blurred, (byte)Math.Round(255 * Math.Clamp(0.55f * lightStrength, 0f, 0.6f)));
    }

    /// <summary>Lays the mask the last <see cref="Prepare"/> drew once more: nothing it was drawn from has changed.</summary>
    public void PrepareAsBefore() => _prepared = _lastPrepared;

    /// <summary>
    /// Lays the shadows <see cref="Prepare"/> drew onto the screen, once; call it after the picture behind the content
    /// and before the content.
    /// </summary>
    public void Lay()
    {
        if (_prepared is not var (area, castTint)) return;
        _prepared = null;
        // The strengths ride on the tint: the batch draws the quad later, so uniforms set now would not reach it.
        float sx = (float)Raylib.GetScreenWidth() / _width, sy = (float)Raylib.GetScreenHeight() / _height;
        Raylib.BeginShaderMode(_lay);
        foreach (var r in _shaded)
            Raylib.DrawTexturePro(_blurred.Texture, Stored(r), new Rectangle(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy),
                Vector2.Zero, 0, new Color(castTint, (byte)128, (byte)0, (byte)255));
        Raylib.EndShaderMode();
    }

    float[] _pixels = [];

    // Tiles of the blurred mask, in mask pixels: a square of them drawn in the window is as many pixels as a text
    // line's height, small enough to follow a shadow's outline, large enough to be few quads.
    const int Tile = 8;
    readonly List<Rectangle> _shaded = [];

    /// <summary>
    /// The parts of <paramref name="area"/> the blurred mask darkens, as whole tiles merged into runs: only
    /// they are laid. The box round the solids holds much clear paper (a long shadow lies across it, the pack's lie
    /// apart), and where the GL draws in software every laid pixel is CPU time. Reading the small mask back costs
    /// less than laying the clear part of its box.
    /// </summary>
    unsafe void Shaded(Rectangle area)
    {
        _shaded.Clear();
        var image = Raylib.LoadImageFromTexture(_blurred.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != _width || image.Height != _height)
            {
                _shaded.Add(area);   // read back in another form: laid whole, as it always was
                return;
            }
            nint pixels = (nint)image.Data;
            _shaded.AddRange(PixelBoxes.Tiles(area, Tile, (x0, x1, y0, y1) => Darkened((byte*)pixels, x0, x1, y0, y1)));
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Whether any mask pixel of the block (top row first) or next to it is darkened: the lay's bilinear reads at the
    /// block's edge reach half a pixel into its neighbours. The read-back rows are bottom first.
    /// </summary>
    unsafe bool Darkened(byte* pixels, int x0, int x1, int y0, int y1)
    {
        (x0, x1, y0, y1) = (Math.Max(0, x0 - 1), Math.Min(_width, x1 + 1), Math.Max(0, y0 - 1), Math.Min(_height, y1 + 1));
        for (int y = y0; y < y1; y++)
        {
            byte* row = pixels + (long)(_height - 1 - y) * _width * 4;
            for (int x = x0; x < x1; x++)
                if (row[x * 4] != 0 || row[x * 4 + 1] != 0) return true;
        }
        return false;
    }
    bool[] _touches = [];

    /// <summary>How high over the paper the lowest corner of a world box is.</summary>
    static float Lowest(Vector3 min, Vector3 max, (Vector3 Point, Vector3 Normal) paper)
    {
        float lowest = float.PositiveInfinity;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            lowest = MathF.Min(lowest, Vector3.Dot(paper.Normal, corner - paper.Point));
        }
        return lowest;
    }

    /// <summary>
    /// Every caster (or, unless <paramref name="all"/>, those within the contact range of the paper) flattened by
    /// <paramref name="flatten"/> into one channel of the mask, one side of its faces culled.
    /// </summary>
    void Flattened(int count, Matrix4x4 flatten, Vector4 channel, int cullFace, Action<int, Matrix4x4, float, Mask> draw, bool all)
    {
        Raylib.SetShaderValue(_mask, _channel, channel, ShaderUniformDataType.Vec4);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cullFace);
        var mask = new Mask(_material, _casterModel);
        for (int i = 0; i < count; i++)
            if (all || _touches[i]) draw(i, flatten, _pixels[i], mask);
    }

    /// <summary>The mask blurred into the same place of the blurred target, which is cleared first (the lay's bilinear reads reach just past the area).</summary>
    void Blur(Rectangle area)
    {
        Raylib.BeginTextureMode(_blurred);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.Custom);
        Rlgl.SetBlendFactors(GlOne, 0, 0x8006);   // written as it is
        Raylib.BeginShaderMode(_blur);
        Raylib.DrawTexturePro(_target.Texture, Stored(area), area, Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Where a mask-sized area (top row first, as drawn) lies in a render texture, which is stored upside down.</summary>
    Rectangle Stored(Rectangle area) => new(area.X, _height - area.Y - area.Height, area.Width, -area.Height);

    Rectangle Grow(Rectangle r, int by)
    {
        float x0 = Math.Max(0, r.X - by), y0 = Math.Max(0, r.Y - by);
        float x1 = Math.Min(_width, r.X + r.Width + by), y1 = Math.Min(_height, r.Y + r.Height + by);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The view and projection Raylib's 3D mode sets for <paramref name="camera"/>, as one row-vector matrix.</summary>
    public static Matrix4x4 ViewProjection(Camera3D camera, float aspect, float near, float far) =>
        Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
        * Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, near, far);

    void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height) return;
        UnloadTargets();
        _target = Target(width, height);
        _blurred = Target(width, height);
        (_width, _height) = (width, height);
    }

    static RenderTexture2D Target(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // A tap past the picture's edge reads the edge, not the far side of the mask.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    void UnloadTargets()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadRenderTexture(_blurred);
    }

    public void Dispose()
    {
        UnloadTargets();
        Raylib.UnloadShader(_mask);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_lay);
    }
}

static class MaskShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 casterModel;
        uniform vec4 plane;
        out float height;
        void main() {
            // Height above the paper before flattening: the contact channel fades with it.
            vec4 world = casterModel * vec4(vertexPosition, 1.0);
            height = dot(plane.xyz, world.xyz) + plane.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in float height;
        uniform vec4 channel;
        uniform float contactRange;
        out vec4 finalColor;
        void main() {
            float near = 1.0 - smoothstep(0.0, contactRange, max(height, 0.0));
            finalColor = vec4(channel.r, channel.g * near, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The soft edge: a Gaussian over 5x5 taps spread <see cref="ShadowPass.TapSpacing"/> mask pixels apart, read as
    /// 3x3 bilinear taps: along each axis, the taps one and two out (weights e^-1/4 and e^-1) are one read between
    /// them, weighted by their sum, so the filter is the same for nine reads instead of 25.
    /// </summary>
    public static readonly string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec2 texel = SPACING / vec2(textureSize(texture0, 0));
            const float w1 = 0.7788008, w2 = 0.3678794;
            const float outer = w1 + w2, at = (w1 + 2.0 * w2) / outer;
            vec3 weight = vec3(outer, 1.0, outer);
            vec3 offset = vec3(-at, 0.0, at);
            vec2 sum = vec2(0.0);
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                    sum += texture(texture0, fragTexCoord + vec2(offset[x], offset[y]) * texel).rg * (weight[x] * weight[y]);
            float total = 1.0 + 2.0 * outer;
            finalColor = vec4(sum / (total * total), 0.0, 1.0);
        }
        """.Replace("SPACING", ShadowPass.TapSpacing.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public const string Lay = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            // The tint carries the strengths: red the cast shadow's, green the contact darkening's.
            vec2 blurred = texture(texture0, fragTexCoord).rg;
            float shade = max(blurred.r * fragColor.r, blurred.g * fragColor.g);
            // A warm dark, as a shadow on paper under a lamp looks, never pure black.
            finalColor = vec4(0.08, 0.06, 0.04, shade);
        }
        """;
}
