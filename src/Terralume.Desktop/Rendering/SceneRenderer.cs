using System.Numerics;
using Raylib_cs;
using Terralume.Platform;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Platform = Terralume.Platform;
using PCamera = Terralume.Platform.Rendering.Camera;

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
    Material _material;
    Shader _lit;
    int _lightDirLoc, _ambientLoc, _lightColourLoc;

    public SceneRenderer(Textures textures)
    {
        _textures = textures;
        _meshes[Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 24, 24);
        _meshes[Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _meshes[Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _lightDirLoc = Raylib.GetShaderLocation(_lit, "lightDir");
        _ambientLoc = Raylib.GetShaderLocation(_lit, "ambient");
        _lightColourLoc = Raylib.GetShaderLocation(_lit, "lightColour");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    /// <summary>Converts a world matrix (row vectors, left-handed) to what Raylib's draw calls expect.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 world) => Matrix4x4.Transpose(MirrorZ * world * MirrorZ);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Camera3D ToGlCamera(Platform.Scenes.Transform t, float fovY)
    {
        var pos = ToGl(t.Position);
        return new Camera3D(pos, pos + ToGl(t.Forward), ToGl(t.Up), fovY, CameraProjection.Perspective);
    }

    /// <summary>The cameras that draw this frame, in depth order.</summary>
    public static List<PCamera> Cameras(Runtime runtime) =>
        runtime.FindAll<PCamera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.depth).ToList();

    public void Draw(Runtime runtime)
    {
        var cameras = Cameras(runtime);
        if (cameras.Count == 0) { Raylib.ClearBackground(Color.Black); return; }
        var renderers = runtime.FindAll<Renderer>().Where(r => r.IsActiveAndEnabled).ToList();
        var light = runtime.FindAll<Platform.Rendering.Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        SetLight(light);

        bool first = true;
        foreach (var cam in cameras)
        {
            if (first || cam.clearToColour)
                Raylib.ClearBackground(first || cam.clearToColour ? ToColor(cam.background) : Color.Blank);
            else Rlgl.ClearScreenBuffers();
            first = false;
            Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
            Raylib.BeginMode3D(ToGlCamera(cam.Transform, cam.fieldOfView));
            foreach (var r in renderers)
                if (cam.Draws(r.Object.Layer)) DrawRenderer(r);
            Raylib.EndMode3D();
        }
    }

    void SetLight(Platform.Rendering.Light? light)
    {
        var dir = light is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : light.Transform.Forward;
        var gl = ToGl(dir);
        float intensity = light?.intensity ?? 1f;
        var c = light is null ? Rgba.White : light.useTemperature ? Kelvin.ToRgba(light.colorTemperature) : light.colour;
        Raylib.SetShaderValue(_lit, _lightDirLoc, gl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _lightColourLoc, new Vector3(c.R, c.G, c.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _ambientLoc, 0.45f, ShaderUniformDataType.Float);
    }

    unsafe void DrawRenderer(Renderer r)
    {
        switch (r)
        {
            case ShapeRenderer s:
            {
                var m = Matrix4x4.CreateScale(s.size) * r.Transform.LocalToWorld;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(r.colour);
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.DrawMesh(_meshes[s.shape], _material, ToGl(m));
                break;
            }
            case PictureRenderer p:
            {
                var tex = p.image.IsEmpty ? null : _textures.Get(p.image.Path);
                var m = Matrix4x4.CreateScale(p.size.X, 1, p.size.Y) * r.Transform.LocalToWorld;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(r.colour);
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.DrawMesh(_meshes[Shape.Plane], _material, ToGl(m));
                break;
            }
        }
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_lit);
    }
}

/// <summary>Colour of a light of a given temperature (an approximation good from 1000 K to 40000 K).</summary>
public static class Kelvin
{
    public static Rgba ToRgba(float kelvin)
    {
        float t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r = t <= 66 ? 255 : 329.698727446f * MathF.Pow(t - 60, -0.1332047592f);
        float g = t <= 66 ? 99.4708025861f * MathF.Log(t) - 161.1195681661f : 288.1221695283f * MathF.Pow(t - 60, -0.0755148492f);
        float b = t >= 66 ? 255 : t <= 19 ? 0 : 138.5177312231f * MathF.Log(t - 10) - 305.0447927307f;
        return new Rgba(Math.Clamp(r, 0, 255) / 255f, Math.Clamp(g, 0, 255) / 255f, Math.Clamp(b, 0, 255) / 255f);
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
            float lambert = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
            vec3 lit = texel.rgb * (ambient + (1.0 - ambient) * lambert * lightColour);
            finalColor = vec4(lit, texel.a);
        }
        """;
}
