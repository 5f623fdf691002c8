using Terralume.Platform.Rendering;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// A model's one closed surface as plain data, in model space in the rest pose: the mesh (white, painted by its
/// texture), the skin that bends it with the parts named in its bones, and the painted texture.
/// </summary>
public sealed record SurfaceDesign(Mesh Mesh, MeshSkin Skin, SurfaceTexture Texture);
