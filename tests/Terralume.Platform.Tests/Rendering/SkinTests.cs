/*
 * Checks skinning from the choice of weights up to the renderer. BoneWeights.Strongest reduces a
 * list of influences to four, MeshSkin.Pose blends bone matrices by those weights, and
 * SkinnedSurfaceRenderer takes its matrices from live transforms. Bar supplies the small mesh and
 * skin that the posing tests share, with positions simple enough to work out by hand.
 */
using System.Numerics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Rendering;

public sealed class SkinTests
{
    [Fact]
    public void A_vertex_keeps_its_four_strongest_bones_their_shares_adding_up_to_one()
    {
        // Bone 2 has no weight and bone 0, at 0.1, comes fifth, so both drop out. The rest add up
        // to 2 + 1 + 0.5 + 0.2 = 3.7, which is what the shares are divided by.
        var w = BoneWeights.Strongest([(0, 0.1f), (1, 2f), (2, 0f), (3, 0.5f), (4, 1f), (5, 0.2f)]);
        Assert.Equal([1, 4, 3, 5], new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 });
        Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 5);
        Assert.Equal(2f / 3.7f, w.Weight0, 5);
        var one = BoneWeights.Strongest([(7, 0.3f)]);
        Assert.Equal((7, 1f, 0f), (one.Bone0, one.Weight0, one.Weight1));
        // With no positive weight there is nothing to scale up to one, so the list is refused
        // rather than divided by zero.
        Assert.Throws<ArgumentException>(() => BoneWeights.Strongest([(0, 0f), (1, -1f), (2, float.NaN)]));
    }

    /// <summary>
    /// A bar along +Z from 0 to 2 on two bones: the root at 0, the second pivoting at 1. The last vertex is a copy of
    /// the one before it, as a textured surface has one per tile.
    /// </summary>
    static (Mesh Mesh, MeshSkin Skin) Bar()
    {
        Vector3[] p = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 1, 2), new(0, 1, 2)];
        var mesh = new Mesh(p, [.. p.Select(_ => Vector3.UnitY)], [.. p.Select(_ => Rgba.White)], [0, 1, 2, 1, 3, 2, 1, 4, 2],
            [.. p.Select((_, i) => new Vector2(i / 4f, 0))]);
        // The matrices place each bone in mesh space at rest. Each weight entry pairs a bone with
        // its share: vertex 1 sits on the pivot and is split evenly, vertex 0 follows the root and
        // the others the tip.
        var skin = new MeshSkin(["Root", "Tip"], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 0, 1)],
            [new(0, 1), new(0, 0.5f, 1, 0.5f), new(1, 1), new(1, 1), new(1, 1)]);
        return (mesh, skin);
    }

    [Fact]
    public void Posing_moves_each_vertex_with_its_bones_blended_by_weight()
    {
        var (mesh, skin) = Bar();
        // The tip bone turned a quarter turn about +X at its pivot (bone to mesh space: turn, then to the pivot).
        var turned = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 1);
        var positions = new Vector3[5];
        var normals = new Vector3[5];
        skin.Pose(mesh, [Matrix4x4.Identity, turned], positions, normals);
        Assert.Equal(Vector3.Zero, positions[0]);
        Assert.True(Vector3.Distance(positions[1], new Vector3(0, 0, 1)) < 1e-5f);   // on the pivot: both bones agree
        // A quarter turn about +X takes +Z to -Y and +Y to +Z.
        Assert.True(Vector3.Distance(positions[2], new Vector3(0, -1, 1)) < 1e-5f, $"{positions[2]}");
        // Relative to the pivot the vertex is (0, 1, 1); the turn makes that (0, -1, 1), and
        // adding the pivot back gives (0, -1, 2).
        Assert.True(Vector3.Distance(positions[3], new Vector3(0, -1, 2)) < 1e-5f, $"{positions[3]}");
        Assert.True(Vector3.Distance(normals[3], new Vector3(0, 0, 1)) < 1e-5f, $"{normals[3]}");
        Assert.All(normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Fact]
    public void A_skin_that_does_not_fit_its_mesh_or_bones_is_refused()
    {
        var (mesh, skin) = Bar();
        // In turn: one name for two matrices, a weight on bone 1 where only bone 0 exists, one
        // pose matrix for two bones, and a mesh whose vertex count differs from the skin's.
        Assert.Throws<ArgumentException>(() => new MeshSkin(["A"], [Matrix4x4.Identity, Matrix4x4.Identity], []));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshSkin(["A"], [Matrix4x4.Identity], [new(1, 1)]));
        Assert.Throws<ArgumentException>(() => skin.Pose(mesh, [Matrix4x4.Identity], new Vector3[5], new Vector3[5]));
        Assert.Throws<ArgumentException>(() => skin.Pose(Mesh.Sphere(Vector3.Zero, 1, Rgba.White), [Matrix4x4.Identity, Matrix4x4.Identity], new Vector3[5], new Vector3[5]));
    }

    [Fact]
    public void The_renderer_poses_from_its_bones_relative_to_its_own_object_and_only_when_they_move()
    {
        var host = new TestHost();
        var (mesh, skin) = Bar();
        SkinnedSurfaceRenderer renderer = null!;
        Transform tip = null!;
        Transform root = null!;
        host.Runtime.Enter(() =>
        {
            root = host.Runtime.CreateObject("Animal").Transform;
            tip = host.Runtime.CreateObject("Tip", root).Transform;
            // Matches the tip's rest matrix in Bar, so the first pose leaves the mesh as it was
            // built.
            tip.LocalPosition = new Vector3(0, 0, 1);
            renderer = root.Object.AddComponent<SkinnedSurfaceRenderer>();
            renderer.Set(mesh, skin, [root, tip]);
        });
        Assert.True(Vector3.Distance(renderer.PosedPositions[3], new Vector3(0, 1, 2)) < 1e-5f);
        // Read after PosedPositions, because no frame is run here and it is reading the pose that
        // brings it up to date.
        int version = renderer.Version;
        // The whole animal moved and turned: in its own space nothing changed, so nothing is posed again.
        root.LocalPosition = new Vector3(5, 0, 3);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.True(Vector3.Distance(renderer.PosedPositions[3], new Vector3(0, 1, 2)) < 1e-4f);
        Assert.Equal(version, renderer.Version);
        tip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Vector3.Distance(renderer.PosedPositions[3], new Vector3(0, -1, 2)) < 1e-4f, $"{renderer.PosedPositions[3]}");
        // Compared exactly, not within a tolerance: any difference between copies of one point
        // would open a crack along a tile's edge.
        Assert.Equal(renderer.PosedPositions[3], renderer.PosedPositions[4]);
        Assert.Equal(renderer.PosedNormals[3], renderer.PosedNormals[4]);
        // Several reads after one bone change raise the version once only.
        Assert.Equal(version + 1, renderer.Version);
        var (min, max) = renderer.PosedBounds;
        Assert.True(Vector3.Distance(min, new Vector3(0, -1, 0)) < 1e-4f && Vector3.Distance(max, new Vector3(0, 0, 2)) < 1e-4f, $"{min} {max}");
        // The skin has two bones, so a single transform is refused.
        Assert.Throws<ArgumentException>(() => renderer.Set(mesh, skin, [root]));
    }
}
