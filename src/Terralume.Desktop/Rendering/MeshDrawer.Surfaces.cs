using System.Numerics;
using Raylib_cs;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using RlMesh = Raylib_cs.Mesh;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Skinned surfaces: each renderer has a GPU copy of its own (its pose is its own), made at its first draw with the
/// texture coordinates, colours and triangles, after which only the posed positions and normals go up, and only in a
/// frame in which the pose changed. Textures are shared by every surface painted with them.
/// </summary>
public sealed partial class MeshDrawer
{
    sealed class SurfaceCopy
    {
        public RlMesh Mesh;
        public int Version = -1;
        public long LastFrame;
    }

    // A copy not drawn for this many frames belongs to a renderer that is gone (its scene closed): its GPU memory goes back.
    const int ForgetAfterFrames = 120;
    readonly Dictionary<SkinnedSurfaceRenderer, SurfaceCopy> _surfaces = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SurfaceTexture, Texture2D> _surfaceTextures = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int SurfaceCount => _surfaces.Count;

    /// <summary>
    /// Draws a skinned surface as it is posed now, textured, with a GL model matrix (see
    /// <see cref="SceneRenderer.ToGl(Matrix4x4)"/>); in the book's style its ink line waits for <see cref="DrawInk"/>.
    /// </summary>
    public unsafe void DrawSurface(SkinnedSurfaceRenderer surface, Matrix4x4 glModel, Rgba colour)
    {
        if (Current(surface) is not { } copy) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(colour);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = surface.Texture is { } t ? TextureOf(t) : WhitePixel;
        Raylib.DrawMesh(copy.Mesh, _material, glModel);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhitePixel;
        if (_style == RenderingStyle.Book) _inkQueue.Add(([copy.Mesh], glModel, colour.A));
    }

    /// <summary>Draws a skinned surface as it is posed now with another material (the shadow pass's).</summary>
    public void DrawSurfaceWith(SkinnedSurfaceRenderer surface, Matrix4x4 glModel, Material material)
    {
        if (Current(surface) is { } copy) Raylib.DrawMesh(copy.Mesh, material, glModel);
    }

    /// <summary>Uploads <paramref name="texture"/> now if it is not on the GPU yet.</summary>
    public void Prepare(SurfaceTexture texture) => TextureOf(texture);

    /// <summary>GL's own white texture: what an unpainted mesh is drawn with, so its vertex colours show as they are.</summary>
    internal static Texture2D WhitePixel => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The renderer's GPU copy, made if need be and brought to its current pose.</summary>
    unsafe SurfaceCopy? Current(SkinnedSurfaceRenderer surface)
    {
        if (surface.Mesh is not { TriangleCount: > 0 } mesh || mesh.VertexCount > MaxVertices) return null;
        var positions = surface.PosedPositions;
        var normals = surface.PosedNormals;
        if (!_surfaces.TryGetValue(surface, out var copy))
        {
            _surfaces[surface] = copy = new SurfaceCopy { Mesh = UploadSurface(mesh, positions, normals) };
            copy.Version = surface.Version;
        }
        copy.LastFrame = _frame;
        if (copy.Version == surface.Version) return copy;
        var vs = copy.Mesh.VerticesAs<Vector3>();
        var ns = copy.Mesh.NormalsAs<Vector3>();
        for (int i = 0; i < positions.Length; i++)
        {
            vs[i] = SceneRenderer.ToGl(positions[i]);
            ns[i] = SceneRenderer.ToGl(normals[i]);
        }
        Raylib.UpdateMeshBuffer(copy.Mesh, 0, copy.Mesh.Vertices, positions.Length * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(copy.Mesh, 2, copy.Mesh.Normals, positions.Length * sizeof(Vector3), 0);
        copy.Version = surface.Version;
        return copy;
    }

    /// <summary>A surface in GL axes (Z mirrored, so two corners of each triangle swap), its vertex buffers kept for updates.</summary>
    static RlMesh UploadSurface(Platform.Rendering.Mesh mesh, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var m = Allocated(mesh.VertexCount, mesh.TriangleCount);
        var vs = m.VerticesAs<Vector3>();
        var ns = m.NormalsAs<Vector3>();
        var cs = m.ColorsAs<Color>();
        var ts = m.TexCoordsAs<Vector2>();
        var ids = m.IndicesAs<ushort>();
        var colours = mesh.Colours;
        var uv = mesh.TexCoords;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            vs[i] = SceneRenderer.ToGl(positions[i]);
            ns[i] = SceneRenderer.ToGl(normals[i]);
            cs[i] = SceneRenderer.ToColor(colours[i]);
            ts[i] = uv.Length > 0 ? uv[i] : Vector2.Zero;
        }
        WoundForGl(mesh.Indices, ids);
        Raylib.UploadMesh(ref m, true);
        return m;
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
        List<SkinnedSurfaceRenderer>? gone = null;
        foreach (var (surface, copy) in _surfaces)
            if (_frame - copy.LastFrame > ForgetAfterFrames) (gone ??= []).Add(surface);
        if (gone is null) return;
        foreach (var surface in gone)
        {
            Raylib.UnloadMesh(_surfaces[surface].Mesh);
            _surfaces.Remove(surface);
        }
    }

    void DisposeSurfaces()
    {
        foreach (var copy in _surfaces.Values) Raylib.UnloadMesh(copy.Mesh);
        _surfaces.Clear();
        foreach (var t in _surfaceTextures.Values) Raylib.UnloadTexture(t);
        _surfaceTextures.Clear();
    }
}
