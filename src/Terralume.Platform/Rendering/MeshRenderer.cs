namespace Terralume.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Rendering.Mesh"/> in its object's local space, vertex colours times <see cref="Renderer.colour"/>.
/// The mesh is set from code (models are built, not read from scene files); with none, nothing is drawn.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}
