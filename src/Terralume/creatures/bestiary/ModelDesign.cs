using System.Numerics;
using Terralume.Platform.Animation;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;

namespace Terralume.Creatures.Bestiary;

/// <summary>One part of a model: a pivot relative to its parent, an optional mesh around that pivot, and children.</summary>
public sealed class PartDesign(string name, Vector3 position)
{
    readonly List<PartDesign> _children = new();

    public string Name { get; } = name;
    /// <summary>The pivot in the parent's space. Rest rotations are identity, so clips turn parts about model axes.</summary>
    public Vector3 Position { get; } = position;
    /// <summary>The part's rigid features; its hide is the model's surface (<see cref="ModelDesign.Surface"/>).</summary>
    public Mesh? Mesh { get; internal set; }
    /// <summary>Of a lower leg: where its sole is, in its own frame (the gait plants it, the foot's trigger rides on it).</summary>
    public System.Numerics.Vector3? Sole { get; internal set; }
    public PartDesign? Parent { get; private set; }
    public IReadOnlyList<PartDesign> Children => _children;

    /// <summary>The pivot in model space.</summary>
    public Vector3 ModelPosition => Parent is null ? Position : Parent.ModelPosition + Position;

    internal PartDesign Add(PartDesign child)
    {
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public IEnumerable<PartDesign> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}

/// <summary>
/// A built model as plain data: the part tree, its clips and the clip to start with. Meshes and clips are never
/// changed after building, so one design can dress any number of objects (the three raptors share theirs).
/// </summary>
public sealed class ModelDesign
{
    internal ModelDesign(string name, PartDesign root, IReadOnlyList<MotionClip> clips, string defaultClip, float strideSpeed, SurfaceDesign? surface = null,
        IReadOnlyList<FeatureSeat>? seats = null)
    {
        Surface = surface;
        Seats = seats ?? [];
        Name = name;
        Root = root;
        Clips = clips;
        DefaultClip = defaultClip;
        StrideSpeed = strideSpeed;
    }

    public string Name { get; }
    /// <summary>The model root; its descendants are the parts the clips move.</summary>
    public PartDesign Root { get; }
    public IReadOnlyList<MotionClip> Clips { get; }
    public string DefaultClip { get; }
    /// <summary>Ground speed (metres per second) at which the feet of "walk" played at speed 1 keep step with the ground; 0 for containers.</summary>
    public float StrideSpeed { get; }

    /// <summary>The one skinned surface of an animal (none for a container): the hide, blended from its parts' forms.</summary>
    public SurfaceDesign? Surface { get; }

    /// <summary>Where the rigid features that grow out of the hide are rooted in it.</summary>
    public IReadOnlyList<FeatureSeat> Seats { get; }

    public int VertexCount => Root.SelfAndDescendants().Sum(p => p.Mesh?.VertexCount ?? 0) + (Surface?.Mesh.VertexCount ?? 0);
    public int TriangleCount => Root.SelfAndDescendants().Sum(p => p.Mesh?.TriangleCount ?? 0) + (Surface?.Mesh.TriangleCount ?? 0);

    /// <summary>Model-space box around every mesh in the rest pose.</summary>
    public (Vector3 Min, Vector3 Max) RestBounds()
    {
        var min = Surface is { Mesh.VertexCount: > 0 } s ? s.Mesh.Min : new Vector3(float.PositiveInfinity);
        var max = Surface is { Mesh.VertexCount: > 0 } t ? t.Mesh.Max : new Vector3(float.NegativeInfinity);
        foreach (var p in Root.SelfAndDescendants())
        {
            if (p.Mesh is not { VertexCount: > 0 } m) continue;
            min = Vector3.Min(min, m.Min + p.ModelPosition);
            max = Vector3.Max(max, m.Max + p.ModelPosition);
        }
        return (min, max);
    }

    /// <summary>A new object named after the design under <paramref name="parent"/>, dressed as in <see cref="Dress"/>.</summary>
    public SceneObject Instantiate(Transform parent)
    {
        var root = parent.Object.Runtime.CreateObject(Root.Name, parent);
        root.Layer = parent.Object.Layer;
        Dress(root);
        return root;
    }

    /// <summary>
    /// Builds the parts as children of <paramref name="target"/> (on its layer, each with a mesh renderer where the
    /// design has a mesh), puts the skinned surface on <paramref name="target"/> with the parts as its bones, and a
    /// clip player holding the clips on <paramref name="target"/> itself.
    /// </summary>
    public ClipPlayer Dress(SceneObject target)
    {
        var runtime = target.Runtime;
        var made = new Dictionary<PartDesign, Transform> { [Root] = target.Transform };
        void Make(PartDesign design, Transform parent)
        {
            var obj = runtime.CreateObject(design.Name, parent);
            obj.Layer = target.Layer;
            obj.Transform.LocalPosition = design.Position;
            made[design] = obj.Transform;
            if (design.Mesh is not null) obj.AddComponent<MeshRenderer>().Mesh = design.Mesh;
            foreach (var c in design.Children) Make(c, obj.Transform);
        }
        if (Root.Mesh is not null) target.AddComponent<MeshRenderer>().Mesh = Root.Mesh;
        foreach (var c in Root.Children) Make(c, target.Transform);
        if (Surface is { } surface)
        {
            var byName = made.Keys.ToDictionary(p => p.Name, p => made[p]);
            var renderer = target.AddComponent<SkinnedSurfaceRenderer>();
            renderer.Set(surface.Mesh, surface.Skin, [.. surface.Skin.BoneNames.Select(n => byName[n])]);
            renderer.Texture = surface.Texture;
        }
        var player = target.AddComponent<ClipPlayer>();
        player.defaultClip = DefaultClip;
        foreach (var clip in Clips) player.Add(clip);
        return player;
    }
}
