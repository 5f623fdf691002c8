namespace Terralume.Platform.Timing;

/// <summary>Game time of the current frame: scaled by <see cref="Scale"/>, advanced once per frame by the runtime.</summary>
public sealed class GameTime
{
    /// <summary>Longest step one frame may take, so a stall does not fling objects across the world.</summary>
    public const float MaxDelta = 1f / 3f;

    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public double SinceStart { get; private set; }
    public float Scale { get; set; } = 1f;
    public long Frame { get; private set; }

    internal void Advance(float realDelta)
    {
        UnscaledDelta = Math.Clamp(realDelta, 0f, MaxDelta);
        Delta = UnscaledDelta * Scale;
        SinceStart += Delta;
        Frame++;
    }
}
