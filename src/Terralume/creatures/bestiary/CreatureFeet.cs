using System.Numerics;
using Terralume.Platform.Audio;
using Terralume.Platform.Physics;
using Terralume.Platform.Rendering;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Creatures.Bestiary;

/// <summary>
/// Gives the model that <see cref="CreatureModel"/> built on this object its feet: under the sole of each lower leg
/// ("Shin…") a "Foot" object with a small trigger sphere, an audio source and a <see cref="footPrint"/> carrying this
/// component's settings. Place it after the model in the scene, so the model is there when it is created.
/// </summary>
public sealed class CreatureFeet : Component
{
    public Transform? footStep;
    public SceneObject? RootObject;
    public AssetRef footSound;
    public float footScale = 1f;
    public float delay = 0.3f;
    public string rootName = "rootCharacterController";
    /// <summary>Radius of each foot's trigger, in the model's units; it dips this much below the sole at rest.</summary>
    public float triggerRadius = 0.002f;
    public float volume = 0.6f;

    public IReadOnlyList<SceneObject> Feet => _feet;
    readonly List<SceneObject> _feet = new();

    protected override void OnCreated()
    {
        if (GetComponent<CreatureModel>() is not { Model: { } model } creature)
        {
            Log.Error($"{this}: no model to put feet on (CreatureModel must come first)");
            return;
        }
        // The soles are the design's: the hide of a shin is part of the one surface, so the shin object has no mesh to read them from.
        var soles = Bestiary.Shared(creature.species, creature.variant).Root.SelfAndDescendants()
            .Where(p => p.Sole is not null).ToDictionary(p => p.Name, p => p.Sole!.Value);
        foreach (var shin in model.SelfAndDescendants().Where(o => o.Name.StartsWith("Shin", StringComparison.Ordinal)).ToList())
        {
            if (!soles.TryGetValue(shin.Name, out var sole)) continue;
            var foot = Runtime.CreateObject("Foot", shin.Transform);
            foot.Layer = shin.Layer;
            foot.Transform.LocalPosition = sole + new Vector3(0, triggerRadius * 0.5f, 0);
            foot.AddComponent<SphereCollider>().isTrigger = true;
            foot.GetComponent<SphereCollider>()!.radius = triggerRadius;
            foot.AddComponent<AudioSource>().volume = volume;
            var print = foot.AddComponent<footPrint>();
            print.footStep = footStep;
            print.RootObject = RootObject;
            print.footSound = footSound;
            print.footScale = footScale;
            print.delay = delay;
            print.rootName = rootName;
            _feet.Add(foot);
        }
    }

    /// <summary>
    /// The middle of the lowest band of a lower leg's points (a twenty-fifth of its height), at the lowest point's
    /// height, in whatever space the points are in. The gait plants this same point, so the trigger rides on it.
    /// </summary>
    internal static Vector3 Sole(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length == 0) return Vector3.Zero;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in positions)
        {
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        float band = low + (high - low) * 0.04f;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var p in positions)
        {
            if (p.Y > band) continue;
            sum += p;
            n++;
        }
        var c = sum / n;
        return new Vector3(c.X, low, c.Z);
    }
}
