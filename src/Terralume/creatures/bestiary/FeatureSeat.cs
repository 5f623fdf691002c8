using System.Numerics;

namespace Terralume.Creatures.Bestiary;

/// <summary>Where a rigid feature grows out of the hide: the part it rides, and its root in that part's frame at rest.</summary>
public sealed record FeatureSeat(string Part, Vector3 Root);
