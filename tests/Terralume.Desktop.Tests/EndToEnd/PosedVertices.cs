using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Desktop.Tests.EndToEnd;

/// <summary>Every vertex an object and its children draw, where the clips pose it now, in world space: the rigid meshes and the skinned hides.</summary>
static class PosedVertices
{
    public static List<Vector3> Of(SceneObject animal)
    {
        var world = new List<Vector3>();
        void Add(ReadOnlySpan<Vector3> vertices, Matrix4x4 toWorld)
        {
            foreach (var v in vertices) world.Add(Vector3.Transform(v, toWorld));
        }
        foreach (var r in animal.GetComponentsInChildren<MeshRenderer>())
            if (r.Mesh is { } mesh) Add(mesh.Positions, r.Transform.LocalToWorld);
        foreach (var r in animal.GetComponentsInChildren<SkinnedSurfaceRenderer>())
            Add(r.PosedPositions, r.Transform.LocalToWorld);
        return world;
    }
}
