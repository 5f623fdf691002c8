namespace Terralume.Platform.Maths;

/// <summary>Random ranges from a seedable source, so headless runs can repeat themselves.</summary>
public sealed class RandomRange(int seed)
{
    readonly Random _random = new(seed);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max): the upper bound is excluded.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public float Value => (float)_random.NextDouble();
}
