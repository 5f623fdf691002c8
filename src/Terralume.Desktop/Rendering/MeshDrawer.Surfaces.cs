using System.Numerics;
using Raylib_cs;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using PMesh = Terralume.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Skinned surfaces: each renderer has GPU copies of its own (its pose is its own), made at their first draw with the
/// texture coordinates, colours and triangles, after which only the posed positions and normals go up, and only in a
/// frame in which the pose changed. Each copy is drawn twice over: with a vertex per tile corner for the painted body,
/// and with one per point for what ignores the paint (the ink line, the shadows), so the GL shades a quarter of the
/// vertices there. Where the surface's cells would be smaller than <c>cell</c> asks, a coarser copy made on a worker
/// (<see cref="SurfaceSimplifier"/>, shared by every renderer of that surface) is posed and drawn instead, and the
/// ink from the same copy. Textures are shared by every surface painted with them.
/// </summary>
public sealed partial class MeshDrawer
{
    sealed class SurfaceCopy
    {
        public RlMesh Body;
        public RlMesh Points;
        public int Version = -1;
        public long LastFrame;
        // A coarse copy's own posed vertices (the surface's own are the renderer's).
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
    }

    // A copy not drawn for this many frames belongs to a renderer that is gone (its scene closed): its GPU memory goes back.
    const int ForgetAfterFrames = 120;
    // Coarse copies come in steps of two from the surface's own cell, at most this many: past them the legs of a small
    // animal would be thinner than the cell.
    const int HideSteps = 2;
    // In the shadows a hide's copy may have cells of two mask pixels: the blur spreads every edge over three, so the
    // shadow shows no difference (side by side on the pack page at the default view), while the copy has a quarter of
    // the hide's triangles. The body keeps to the rigid meshes' rule: at twice that, a small animal's painted stripes
    // waver visibly.
    const float ShadowLeeway = 2;
    readonly Dictionary<(SkinnedSurfaceRenderer Surface, int Step), SurfaceCopy> _surfaces = new();
    readonly Dictionary<SurfaceTexture, Texture2D> _surfaceTextures = new(ReferenceEqualityComparer.Instance);
    // A copy is painted as well as shaped from its surface: one per skin, picture and step.
    readonly Dictionary<(MeshSkin Skin, SurfaceTexture? Texture, int Step), Task<SkinnedCopy>> _hidesMaking = new();
    readonly Dictionary<(MeshSkin Skin, SurfaceTexture? Texture, int Step), SkinnedCopy?> _hides = new();
    readonly Dictionary<PMesh, float> _hideCells = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int SurfaceCount => _surfaces.Count;

    /// <summary>
    /// Draws a skinned surface as it is posed now, textured, with a GL model matrix (see
    /// <see cref="SceneRenderer.ToGl(Matrix4x4)"/>), from a coarse copy where <paramref name="cell"/> (the mesh's own
    /// units) allows one; in the book's style its ink line, from the same copy, waits for <see cref="DrawInk"/>.
    /// </summary>
    public unsafe void DrawSurface(SkinnedSurfaceRenderer surface, Matrix4x4 glModel, Rgba colour, float cell = 0)
    {
        if (Current(surface, cell) is not var (copy, texture)) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(colour);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is { } t ? TextureOf(t) : WhitePixel;
        Raylib.DrawMesh(copy.Body, _material, glModel);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhitePixel;
        if (_style == RenderingStyle.Book) _inkQueue.Add(([copy.Points], glModel, colour.A));
    }

    /// <summary>
    /// Draws a skinned surface as it is posed now into the shadow pass's mask (its material), as coarse as the mask's
    /// <paramref name="pixel"/> (the mesh's own units) and its blur allow.
    /// </summary>
    public void DrawSurfaceWith(SkinnedSurfaceRenderer surface, Matrix4x4 glModel, Material material, float pixel = 0)
    {
        if (Current(surface, pixel * ShadowLeeway) is var (copy, _)) Raylib.DrawMesh(copy.Points, material, glModel);
    }

    /// <summary>Uploads <paramref name="texture"/> now if it is not on the GPU yet.</summary>
    public void Prepare(SurfaceTexture texture) => TextureOf(texture);

    /// <summary>GL's own white texture: what an unpainted mesh is drawn with, so its vertex colours show as they are.</summary>
    internal static Texture2D WhitePixel => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The renderer's GPU copy for detail of <paramref name="cell"/> and the texture it is painted with, made if need be and brought to its current pose.</summary>
    (SurfaceCopy Copy, SurfaceTexture? Texture)? Current(SkinnedSurfaceRenderer surface, float cell)
    {
        if (surface.Mesh is not { TriangleCount: > 0 } mesh || surface.Skin is not { } skin || mesh.VertexCount > MaxVertices) return null;
        var coarse = Coarse(mesh, skin, surface.Texture, cell);
        int step = coarse?.Step ?? 0;
        surface.Pose();
        var made = coarse?.Copy;
        if (!_surfaces.TryGetValue((surface, step), out var copy))
        {
            copy = new SurfaceCopy();
            if (made is not null) (copy.Positions, copy.Normals) = (new Vector3[made.Mesh.VertexCount], new Vector3[made.Mesh.VertexCount]);
            Show(surface, made, copy, fresh: true);
            _surfaces[(surface, step)] = copy;
        }
        copy.LastFrame = _frame;
        if (copy.Version != surface.Version) Show(surface, made, copy, fresh: false);
        return (copy, made is not null ? made.Texture : surface.Texture);
    }

    /// <summary>Puts <paramref name="surface"/> as it is posed now, or its coarse copy <paramref name="made"/> posed
    /// into <paramref name="copy"/>'s own arrays, on the GPU: uploaded whole when <paramref name="fresh"/>, otherwise
    /// only its positions and normals.</summary>
    static void Show(SkinnedSurfaceRenderer surface, SkinnedCopy? made, SurfaceCopy copy, bool fresh)
    {
        if (made is not null) surface.PoseCopy(made, copy.Positions, copy.Normals);
        var points = made?.Points ?? surface.Points!;
        var positions = made is null ? surface.PosedPositions : copy.Positions;
        var normals = made is null ? surface.PosedNormals : copy.Normals;
        if (fresh) (copy.Body, copy.Points) = UploadSurface(made?.Mesh ?? surface.Mesh!, points, positions, normals);
        else Update(copy, points, positions, normals);
        copy.Version = surface.Version;
    }

    /// <summary>
    /// The coarse copy of a surface for detail of <paramref name="cell"/>, once it has been made on a worker; null
    /// where the surface itself is fine enough, or till then.
    /// </summary>
    (SkinnedCopy Copy, int Step)? Coarse(PMesh mesh, MeshSkin skin, SurfaceTexture? texture, float cell)
    {
        float own = HideCell(mesh);
        if (!(cell >= 2 * own)) return null;
        for (int step = Math.Min(HideSteps, (int)MathF.Floor(MathF.Log2(cell / own))); step > 0; step--)
        {
            var key = (skin, texture, step);
            if (_hides.TryGetValue(key, out var ready))
            {
                if (ready is not null) return (ready, step);
                continue;   // no copy could be made at this step: a finer one stands in, for good
            }
            if (!_hidesMaking.TryGetValue(key, out var making))
            {
                int at = step;
                _hidesMaking[key] = Task.Run(() => SurfaceSimplifier.Simplify(mesh, skin, texture, at));
            }
            else if (making.IsCompleted)
            {
                _hidesMaking.Remove(key);
                _hides[key] = making.IsCompletedSuccessfully ? making.Result : null;
                if (making.IsCompletedSuccessfully) return (making.Result, step);
            }
        }
        return null;
    }

    float HideCell(PMesh mesh)
    {
        if (!_hideCells.TryGetValue(mesh, out var cell)) _hideCells[mesh] = cell = SurfaceSimplifier.CellOf(mesh);
        return cell;
    }

    /// <summary>
    /// A surface in GL axes (Z mirrored, so two corners of each triangle swap), its vertex buffers kept for updates:
    /// with a vertex per tile corner, and with one per point.
    /// </summary>
    static (RlMesh Body, RlMesh Points) UploadSurface(PMesh mesh, SurfacePoints points, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var body = Allocated(mesh.VertexCount, mesh.TriangleCount);
        var vs = body.VerticesAs<Vector3>();
        var ns = body.NormalsAs<Vector3>();
        var cs = body.ColorsAs<Color>();
        var ts = body.TexCoordsAs<Vector2>();
        var colours = mesh.Colours;
        var uv = mesh.TexCoords;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            vs[i] = SceneRenderer.ToGl(positions[i]);
            ns[i] = SceneRenderer.ToGl(normals[i]);
            cs[i] = SceneRenderer.ToColor(colours[i]);
            ts[i] = uv.Length > 0 ? uv[i] : Vector2.Zero;
        }
        WoundForGl(mesh.Indices, body.IndicesAs<ushort>());
        Raylib.UploadMesh(ref body, true);

        var welded = Allocated(points.Count, points.Triangles.Length / 3);
        var first = points.First;
        var wv = welded.VerticesAs<Vector3>();
        var wn = welded.NormalsAs<Vector3>();
        welded.ColorsAs<Color>().Fill(Color.White);
        welded.TexCoordsAs<Vector2>().Clear();
        for (int i = 0; i < first.Length; i++)
        {
            wv[i] = SceneRenderer.ToGl(positions[first[i]]);
            wn[i] = SceneRenderer.ToGl(normals[first[i]]);
        }
        WoundForGl(points.Triangles, welded.IndicesAs<ushort>());
        Raylib.UploadMesh(ref welded, true);
        return (body, welded);
    }

    /// <summary>Both GPU meshes of a copy brought to a new pose.</summary>
    static unsafe void Update(SurfaceCopy copy, SurfacePoints points, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var vs = copy.Body.VerticesAs<Vector3>();
        var ns = copy.Body.NormalsAs<Vector3>();
        for (int i = 0; i < positions.Length; i++)
        {
            vs[i] = SceneRenderer.ToGl(positions[i]);
            ns[i] = SceneRenderer.ToGl(normals[i]);
        }
        Raylib.UpdateMeshBuffer(copy.Body, 0, copy.Body.Vertices, positions.Length * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(copy.Body, 2, copy.Body.Normals, positions.Length * sizeof(Vector3), 0);
        var first = points.First;
        var wv = copy.Points.VerticesAs<Vector3>();
        var wn = copy.Points.NormalsAs<Vector3>();
        for (int i = 0; i < first.Length; i++)
        {
            wv[i] = vs[first[i]];
            wn[i] = ns[first[i]];
        }
        Raylib.UpdateMeshBuffer(copy.Points, 0, copy.Points.Vertices, first.Length * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(copy.Points, 2, copy.Points.Normals, first.Length * sizeof(Vector3), 0);
    }

    unsafe Texture2D TextureOf(SurfaceTexture texture)
    {
        if (_surfaceTextures.TryGetValue(texture, out var t)) return t;
        fixed (byte* data = texture.Mipmapped)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = texture.MipmapCount, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        // From its mipmaps, so a stripe seen from afar is its mean colour instead of a shimmer as the animal moves.
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return _surfaceTextures[texture] = t;
    }

    void ForgetUnseenSurfaces()
    {
        _frame++;
        List<(SkinnedSurfaceRenderer, int)>? gone = null;
        foreach (var (key, copy) in _surfaces)
            if (_frame - copy.LastFrame > ForgetAfterFrames) (gone ??= []).Add(key);
        if (gone is null) return;
        foreach (var key in gone)
        {
            Raylib.UnloadMesh(_surfaces[key].Body);
            Raylib.UnloadMesh(_surfaces[key].Points);
            _surfaces.Remove(key);
        }
    }

    void DisposeSurfaces()
    {
        foreach (var copy in _surfaces.Values)
        {
            Raylib.UnloadMesh(copy.Body);
            Raylib.UnloadMesh(copy.Points);
        }
        _surfaces.Clear();
        foreach (var t in _surfaceTextures.Values) Raylib.UnloadTexture(t);
        _surfaceTextures.Clear();
    }
}
