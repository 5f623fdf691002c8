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
/// half-size mask: along the scene's light (the cast shadow, red) and straight down, fading with height above the
/// paper (the contact darkening under feet and bellies, green). The channels blend by their maximum, so overlapping
/// parts never darken twice; the mask is then blurred onto the picture behind the content, before the content is
/// drawn, so an animal is never darkened by its own shadow. A flyer's shadow follows it; turning the light turns it.
/// </summary>
sealed class ShadowPass : IDisposable
{
    const int GlOne = 1, GlMax = 0x8008;
    // Lifted off the paper so the flattened shapes never fight with it for depth in the mask.
    const float Lift = 0.0005f;

    readonly Shader _mask;
    readonly Shader _blur;
    readonly int _casterModel, _plane, _channel, _contactRange;
    Material _material;
    RenderTexture2D _target;
    int _width, _height;

    public ShadowPass()
    {
        _mask = Raylib.LoadShaderFromMemory(MaskShader.Vertex, MaskShader.Fragment);
        _blur = Raylib.LoadShaderFromMemory(null, MaskShader.Blur);
        _casterModel = Raylib.GetShaderLocation(_mask, "casterModel");
        _plane = Raylib.GetShaderLocation(_mask, "plane");
        _channel = Raylib.GetShaderLocation(_mask, "channel");
        _contactRange = Raylib.GetShaderLocation(_mask, "contactRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _mask;
    }

    /// <summary>The paper the content stands on: the tracked page nearest the solids, or null when no page is tracked.</summary>
    public static (Vector3 Point, Vector3 Normal)? Paper(Runtime runtime, IReadOnlyList<Renderer> casters)
    {
        if (casters.Count == 0 || runtime.FindFirst<ImageTracker>() is not { } tracker) return null;
        var centre = casters.Aggregate(Vector3.Zero, (sum, r) => sum + r.Transform.Position) / casters.Count;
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

    /// <summary>
    /// Draws the shadows of <paramref name="casters"/> as <paramref name="camera"/> sees them onto the screen. Call it
    /// after the picture behind the content and before the content. <paramref name="draw"/> draws one caster with a
    /// material and a GL model matrix; <paramref name="modelOf"/> gives a caster's world matrix (its size included).
    /// </summary>
    public void Draw(PCamera camera, IReadOnlyList<Renderer> casters, (Vector3 Point, Vector3 Normal) paper,
        Vector3 lightDirection, float lightStrength, Func<Renderer, Matrix4x4> modelOf, Action<Renderer, Matrix4x4, Material> draw)
    {
        var cast = Flatten(paper.Point, paper.Normal, Vector3.Normalize(lightDirection));
        var down = Flatten(paper.Point, paper.Normal, -paper.Normal)!.Value;
        EnsureTarget(Math.Max(1, Raylib.GetScreenWidth() / 2), Math.Max(1, Raylib.GetScreenHeight() / 2));

        var glNormal = SceneRenderer.ToGl(paper.Normal);
        var glPoint = SceneRenderer.ToGl(paper.Point);
        var plane = new Vector4(glNormal, -Vector3.Dot(glNormal, glPoint));
        Raylib.SetShaderValue(_mask, _plane, plane, ShaderUniformDataType.Vec4);
        // Contact darkening reaches a few centimetres up: feet, a belly lying down, a crate's base.
        Raylib.SetShaderValue(_mask, _contactRange, 0.035f, ShaderUniformDataType.Float);

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(SceneRenderer.ToGlCamera(camera.Transform, camera.fieldOfView));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMax);
        Raylib.BeginBlendMode(BlendMode.Custom);
        foreach (var caster in casters)
        {
            var world = modelOf(caster);
            Raylib.SetShaderValueMatrix(_mask, _casterModel, SceneRenderer.ToGl(world));
            if (cast is { } along)
            {
                Raylib.SetShaderValue(_mask, _channel, new Vector4(1, 0, 0, 1), ShaderUniformDataType.Vec4);
                draw(caster, SceneRenderer.ToGl(world * along), _material);
            }
            Raylib.SetShaderValue(_mask, _channel, new Vector4(0, 1, 0, 1), ShaderUniformDataType.Vec4);
            draw(caster, SceneRenderer.ToGl(world * down), _material);
        }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // The strengths ride on the tint: the batch draws the quad later, so uniforms set now would not reach it.
        byte castTint = (byte)Math.Round(255 * Math.Clamp(0.55f * lightStrength, 0f, 0.6f));
        Raylib.BeginShaderMode(_blur);
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, new Color(castTint, (byte)128, (byte)0, (byte)255));
        Raylib.EndShaderMode();
    }

    void EnsureTarget(int width, int height)
    {
        if (width == _width && height == _height) return;
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        (_width, _height) = (width, height);
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_mask);
        Raylib.UnloadShader(_blur);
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

    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            // The tint carries the strengths: red the cast shadow's, green the contact darkening's.
            float castStrength = fragColor.r;
            float contactStrength = fragColor.g;
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            // A soft edge: a Gaussian over 5x5 taps spread 1.5 mask pixels apart (3 window pixels).
            vec2 sum = vec2(0.0);
            float weights = 0.0;
            for (int x = -2; x <= 2; x++)
                for (int y = -2; y <= 2; y++) {
                    float w = exp(-float(x * x + y * y) / 4.0);
                    sum += texture(texture0, fragTexCoord + vec2(x, y) * texel * 1.5).rg * w;
                    weights += w;
                }
            sum /= weights;
            float shade = max(sum.r * castStrength, sum.g * contactStrength);
            // A warm dark, as a shadow on paper under a lamp looks, never pure black.
            finalColor = vec4(0.08, 0.06, 0.04, shade);
        }
        """;
}
