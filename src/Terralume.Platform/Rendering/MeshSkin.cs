using System.Numerics;

namespace Terralume.Platform.Rendering;

/// <summary>
/// How a mesh follows a skeleton: for each vertex the bones it follows (<see cref="BoneWeights"/>), and for each bone
/// its bind pose, the bone's frame in the mesh's own space when the mesh was made. A vertex moves with a bone as the
/// bone's current frame differs from its bind pose. Never changed once made, so instances of one model share it.
/// </summary>
public sealed class MeshSkin
{
    readonly BoneWeights[] _weights;
    readonly Matrix4x4[] _inverseBinds;

    /// <param name="bindPoses">Each bone's frame (row vectors, bone to mesh space) in the bind pose.</param>
    public MeshSkin(IReadOnlyList<string> boneNames, Matrix4x4[] bindPoses, BoneWeights[] weights)
    {
        if (bindPoses.Length != boneNames.Count) throw new ArgumentException("one bind pose per bone");
        BoneNames = [.. boneNames];
        _inverseBinds = new Matrix4x4[bindPoses.Length];
        for (int i = 0; i < bindPoses.Length; i++)
            if (!Matrix4x4.Invert(bindPoses[i], out _inverseBinds[i])) throw new ArgumentException($"the bind pose of bone {boneNames[i]} cannot be inverted");
        foreach (var w in weights)
            foreach (var b in new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 })
                if ((uint)b >= (uint)bindPoses.Length) throw new ArgumentOutOfRangeException(nameof(weights), b, "a weight names a bone the skin lacks");
        _weights = (BoneWeights[])weights.Clone();
    }

    MeshSkin(MeshSkin bones, BoneWeights[] weights)
    {
        BoneNames = bones.BoneNames;
        _inverseBinds = bones._inverseBinds;
        _weights = weights;
    }

    /// <summary>The same bones and bind poses with the weights of another mesh (a coarser copy of this one's).</summary>
    public MeshSkin WithWeights(BoneWeights[] weights)
    {
        foreach (var w in weights)
            foreach (var b in new[] { w.Bone0, w.Bone1, w.Bone2, w.Bone3 })
                if ((uint)b >= (uint)_inverseBinds.Length) throw new ArgumentOutOfRangeException(nameof(weights), b, "a weight names a bone the skin lacks");
        return new MeshSkin(this, (BoneWeights[])weights.Clone());
    }

    public IReadOnlyList<string> BoneNames { get; }
    public ReadOnlySpan<BoneWeights> Weights => _weights;
    /// <summary>Mesh space to each bone's frame in the bind pose.</summary>
    public ReadOnlySpan<Matrix4x4> InverseBindPoses => _inverseBinds;
    public int VertexCount => _weights.Length;

    /// <summary>
    /// Poses <paramref name="rest"/> into <paramref name="positions"/> and <paramref name="normals"/>: each vertex is
    /// moved by its bones' matrices (<paramref name="bones"/>: bind space to the posed mesh space, one per bone)
    /// blended by its weights. Normals are blended the same way and made unit length again. With
    /// <paramref name="only"/>, just those vertices are posed (the others are left as they are).
    /// </summary>
    public void Pose(Mesh rest, ReadOnlySpan<Matrix4x4> bones, Span<Vector3> positions, Span<Vector3> normals, ReadOnlySpan<int> only = default)
    {
        if (rest.VertexCount != _weights.Length) throw new ArgumentException("the skin was made for another mesh");
        if (bones.Length != _inverseBinds.Length) throw new ArgumentException("one matrix per bone");
        Span<Matrix4x4> skin = bones.Length <= 64 ? stackalloc Matrix4x4[bones.Length] : new Matrix4x4[bones.Length];
        for (int i = 0; i < skin.Length; i++) skin[i] = _inverseBinds[i] * bones[i];
        var p = rest.Positions;
        var n = rest.Normals;
        int count = only.IsEmpty ? _weights.Length : only.Length;
        for (int k = 0; k < count; k++)
        {
            int v = only.IsEmpty ? k : only[k];
            var w = _weights[v];
            var m = skin[w.Bone0] * w.Weight0;
            if (w.Weight1 > 0) m += skin[w.Bone1] * w.Weight1;
            if (w.Weight2 > 0) m += skin[w.Bone2] * w.Weight2;
            if (w.Weight3 > 0) m += skin[w.Bone3] * w.Weight3;
            positions[v] = Vector3.Transform(p[v], m);
            var nv = Vector3.TransformNormal(n[v], m);
            float l = nv.Length();
            normals[v] = l > 1e-12f ? nv / l : n[v];
        }
    }
}
