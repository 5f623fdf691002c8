namespace Terralume.Platform.Rendering;

/// <summary>
/// A coarser copy of a skinned surface (<see cref="SurfaceSimplifier"/>): its own mesh, painted with its own texture
/// where the surface has one, skinned to the same bones in the same order, so it is posed by the surface's renderer
/// (<see cref="SkinnedSurfaceRenderer.PoseCopy"/>). <see cref="Cell"/> is its grid's step, in the mesh's units.
/// </summary>
public sealed class SkinnedCopy
{
    public SkinnedCopy(Mesh mesh, MeshSkin skin, SurfaceTexture? texture, float cell)
    {
        Mesh = mesh;
        Skin = skin;
        Texture = texture;
        Cell = cell;
        Points = SurfacePoints.Of(mesh, skin);
    }

    public Mesh Mesh { get; }
    public MeshSkin Skin { get; }
    public SurfaceTexture? Texture { get; }
    public float Cell { get; }
    public SurfacePoints Points { get; }
}
