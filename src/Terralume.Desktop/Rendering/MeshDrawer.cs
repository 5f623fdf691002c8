using System.Numerics;
using Raylib_cs;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using PMesh = Terralume.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Draws platform meshes: each is uploaded to the GPU the first time it is drawn and kept, keyed by the mesh object
/// itself (meshes never change, and models of one species share theirs), until the drawer is disposed.
/// Vertex colours are multiplied by the renderer's colour and lit like the scene's shapes.
/// </summary>
public sealed partial class MeshDrawer : IDisposable
{
    // Raylib indexes vertices with 16 bits; bigger meshes go up in pieces.
    const int MaxVertices = ushort.MaxValue;

    readonly Dictionary<PMesh, RlMesh[]> _uploaded = new(ReferenceEqualityComparer.Instance);
    // The page's linework is about 2 to 3 px at 720 lines from the default view; the outline keeps that share of the height.
    const float InkPixelsPer720 = 2f;
    static readonly Vector3 Ink = new(0.16f, 0.11f, 0.08f);

    readonly Shader _shader;
    readonly LightUniforms _light;
    readonly int _celLocation;
    Material _material;
    readonly Shader _ink;
    readonly int _viewportLocation, _widthLocation;
    Material _inkMaterial;
    RenderingStyle _style;

    public MeshDrawer()
    {
        _shader = Raylib.LoadShaderFromMemory(ColouredShader.Vertex, ColouredShader.Fragment);
        _light = new LightUniforms(_shader);
        _celLocation = Raylib.GetShaderLocation(_shader, "cel");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _ink = Raylib.LoadShaderFromMemory(InkShader.Vertex, InkShader.Fragment);
        _viewportLocation = Raylib.GetShaderLocation(_ink, "viewport");
        _widthLocation = Raylib.GetShaderLocation(_ink, "width");
        Raylib.SetShaderValue(_ink, Raylib.GetShaderLocation(_ink, "ink"), Ink, ShaderUniformDataType.Vec3);
        _inkMaterial = Raylib.LoadMaterialDefault();
        _inkMaterial.Shader = _ink;
        Style = RenderingStyle.Book;
    }

    /// <summary>The book's inked, cel-shaded look, or plain smooth shading.</summary>
    public RenderingStyle Style
    {
        get => _style;
        set
        {
            _style = value;
            Raylib.SetShaderValue(_shader, _celLocation, value == RenderingStyle.Book ? 1f : 0f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Sets the outline's width for the frame's drawing size; called once a frame before the meshes.</summary>
    public void BeginFrame(int width, int height)
    {
        ForgetUnseenSurfaces();
        if (_style != RenderingStyle.Book || width <= 0 || height <= 0) return;
        Raylib.SetShaderValue(_ink, _viewportLocation, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_ink, _widthLocation, InkPixelsPer720 * height / 720f, ShaderUniformDataType.Float);
    }

    public int UploadedCount => _uploaded.Count;

    /// <summary>Uploads <paramref name="mesh"/> now if it is not on the GPU yet, so its first draw need not.</summary>
    public void Prepare(PMesh mesh)
    {
        if (mesh.TriangleCount > 0 && !_uploaded.ContainsKey(mesh)) _uploaded[mesh] = Upload(mesh);
    }

    /// <summary>The light in GL axes, as the scene renderer sets it for its own shader.</summary>
    public void SetLight(Vector3 glDirection, Vector3 colour, float ambient) => _light.Set(glDirection, colour, ambient);

    /// <summary>
    /// Draws <paramref name="mesh"/> with a GL model matrix (see <see cref="SceneRenderer.ToGl(Matrix4x4)"/>); in the
    /// book's style its ink line waits for <see cref="DrawInk"/>. Where <paramref name="cell"/> (the mesh's own units)
    /// is larger than its finest step, a coarse copy stands in, as for <see cref="DrawWith"/>; the ink is drawn from
    /// the same copy, so the line hugs the body that is shown.
    /// </summary>
    public unsafe void Draw(PMesh mesh, Matrix4x4 glModel, Rgba colour, float cell = 0)
    {
        if (mesh.TriangleCount == 0) return;
        var pieces = Pieces(mesh, cell);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(colour);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhitePixel;
        foreach (var piece in pieces) Raylib.DrawMesh(piece, _material, glModel);
        if (_style == RenderingStyle.Book) _inkQueue.Add((pieces, glModel, colour.A));
    }

    /// <summary>
    /// The ink lines of the meshes drawn since the last call: the inverted hull, of which only the pushed-out back
    /// faces are drawn, so the line shows just past the surface. Drawn after the bodies, so the depth test drops the
    /// hull wherever a body covers it before it is shaded; all together, so the GL switches shaders twice a frame, not
    /// twice a mesh.
    /// </summary>
    public unsafe void DrawInk()
    {
        if (_inkQueue.Count == 0) return;
        Rlgl.SetCullFace(0);
        foreach (var (pieces, glModel, alpha) in _inkQueue)
        {
            _inkMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(Rgba.White.WithAlpha(alpha));
            foreach (var piece in pieces) Raylib.DrawMesh(piece, _inkMaterial, glModel);
        }
        Rlgl.SetCullFace(1);
        _inkQueue.Clear();
    }

    readonly List<(RlMesh[] Pieces, Matrix4x4 GlModel, float Alpha)> _inkQueue = [];

    /// <summary>
    /// Draws <paramref name="mesh"/> with another material (the shadow pass's), uploading it first if need be. Where
    /// <paramref name="cell"/> (in the mesh's own units) is larger than the finest step the mesh has, a copy coarsened
    /// to about that size is drawn instead (<see cref="MeshSimplifier"/>), once it has been made on a worker; till then
    /// the mesh itself.
    /// </summary>
    public void DrawWith(PMesh mesh, Matrix4x4 glModel, Material material, float cell = 0)
    {
        if (mesh.TriangleCount == 0) return;
        foreach (var piece in Pieces(mesh, cell)) Raylib.DrawMesh(piece, material, glModel);
    }

    // Coarse copies come in steps of two: from a 256th of the mesh's size up to a quarter.
    const int FinestShare = 256, Steps = 7;
    readonly Dictionary<(PMesh Mesh, int Step), Task<PMesh>> _making = new();
    readonly Dictionary<(PMesh Mesh, int Step), RlMesh[]> _coarse = new();
    readonly HashSet<(PMesh Mesh, int Step)> _failed = new();

    /// <summary>The GPU copy of <paramref name="mesh"/> for detail of <paramref name="cell"/>: a coarse copy when it is ready, else the mesh itself.</summary>
    RlMesh[] Pieces(PMesh mesh, float cell)
    {
        float finest = MathF.Max(mesh.Size.X, MathF.Max(mesh.Size.Y, mesh.Size.Z)) / FinestShare;
        if (cell >= finest && finest > 0)
        {
            var key = (mesh, Math.Min(Steps - 1, (int)MathF.Floor(MathF.Log2(cell / finest))));
            if (_coarse.TryGetValue(key, out var ready)) return ready;
            if (!_failed.Contains(key))
            {
                if (!_making.TryGetValue(key, out var making))
                {
                    float size = finest * MathF.Pow(2, key.Item2);
                    _making[key] = Task.Run(() => MeshSimplifier.Simplify(mesh, size));
                }
                else if (making.IsCompleted)
                {
                    _making.Remove(key);
                    if (making.IsCompletedSuccessfully && making.Result.TriangleCount > 0) return _coarse[key] = Upload(making.Result);
                    _failed.Add(key);   // no copy could be made: the mesh itself stands in, for good
                }
            }
        }
        if (!_uploaded.TryGetValue(mesh, out var pieces)) _uploaded[mesh] = pieces = Upload(mesh);
        return pieces;
    }

    /// <summary>
    /// Copies a mesh into GL axes: Z is mirrored (the world is left-handed), which also turns every triangle's winding,
    /// so two corners of each are swapped to keep the outside facing out.
    /// </summary>
    static RlMesh[] Upload(PMesh mesh)
    {
        var pieces = new List<RlMesh>();
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var col = mesh.Colours;
        var idx = mesh.Indices;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var tris = new List<int>();

        void Flush(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> n, ReadOnlySpan<Rgba> c)
        {
            if (tris.Count == 0) return;
            var m = Allocated(order.Count, tris.Count / 3);
            var vs = m.VerticesAs<Vector3>();
            var ns = m.NormalsAs<Vector3>();
            var cs = m.ColorsAs<Color>();
            var ts = m.TexCoordsAs<Vector2>();
            var ids = m.IndicesAs<ushort>();
            for (int i = 0; i < order.Count; i++)
            {
                int v = order[i];
                vs[i] = SceneRenderer.ToGl(p[v]);
                ns[i] = SceneRenderer.ToGl(n[v]);
                cs[i] = SceneRenderer.ToColor(c[v]);
                ts[i] = Vector2.Zero;
            }
            WoundForGl(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), ids);
            Raylib.UploadMesh(ref m, false);
            pieces.Add(m);
            remap.Clear();
            order.Clear();
            tris.Clear();
        }

        for (int t = 0; t < idx.Length; t += 3)
        {
            if (order.Count + 3 > MaxVertices) Flush(pos, nor, col);
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!remap.TryGetValue(v, out var local))
                {
                    local = order.Count;
                    remap[v] = local;
                    order.Add(v);
                }
                tris.Add(local);
            }
        }
        Flush(pos, nor, col);
        return [.. pieces];
    }

    /// <summary>
    /// Triangle indices for GL axes: mirroring Z turns every triangle inside out, so two of its corners swap to keep
    /// the winding facing out.
    /// </summary>
    static void WoundForGl(ReadOnlySpan<int> triangles, Span<ushort> ids)
    {
        for (int t = 0; t < triangles.Length; t += 3)
        {
            ids[t] = (ushort)triangles[t];
            ids[t + 1] = (ushort)triangles[t + 2];
            ids[t + 2] = (ushort)triangles[t + 1];
        }
    }

    /// <summary>A CPU-side mesh with room for positions, normals, colours, texture coordinates and 16-bit indices.</summary>
    static RlMesh Allocated(int vertices, int triangles)
    {
        var m = new RlMesh(vertices, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        return m;
    }

    public void Dispose()
    {
        foreach (var pieces in _uploaded.Values.Concat(_coarse.Values))
            foreach (var m in pieces) Raylib.UnloadMesh(m);
        _uploaded.Clear();
        _coarse.Clear();
        DisposeSurfaces();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_ink);
    }
}

/// <summary>
/// The scene's light with vertex colours times the mesh's texture (a white pixel for meshes without one). The diffuse term wraps a little past the terminator and the sky gives a
/// touch more light than the ground, so the painted, picture-book colours stay bright on the shaded side. With
/// <c>cel</c> set the light falls in three soft-edged bands, as a colourist shades a drawing, instead of smoothly.
/// </summary>
static class ColouredShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColour;
        out vec2 fragTexCoord;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColour = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColour;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform float ambient;
        uniform float cel;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            vec4 base = texture(texture0, fragTexCoord) * fragColour * colDiffuse;
            float wrapped = max(dot(n, -normalize(lightDir)) * 0.65 + 0.35, 0.0);
            float banded = 0.5 + 0.3 * smoothstep(0.4, 0.48, wrapped) + 0.2 * smoothstep(0.74, 0.82, wrapped);
            wrapped = mix(wrapped, banded, cel);
            float sky = 0.85 + 0.15 * n.y;
            vec3 lit = base.rgb * (ambient * sky + (1.0 - ambient) * wrapped * lightColour);
            finalColor = vec4(lit, base.a);
        }
        """;
}
