using System.Numerics;
using Terralume.Platform.Maths;

namespace Terralume.Platform.Animation;

/// <summary>How a playing clip's time maps onto the clip once it runs past the end.</summary>
public enum ClipWrap
{
    /// <summary>Plays to the end, then stops by itself.</summary>
    Once,
    /// <summary>Starts over from the beginning.</summary>
    Loop,
    /// <summary>Runs back and forth between the beginning and the end.</summary>
    PingPong,
    /// <summary>Holds the last pose and keeps playing until stopped.</summary>
    Clamp,
}

/// <summary>
/// A named movement of a model: tracks that key the local pose of named parts over <see cref="Length"/> seconds.
/// Clips are plain data and may be shared by many players. The helpers below key offsets from each part's rest pose,
/// which is how the models of this app are animated; <see cref="Add"/> takes any track.
/// </summary>
public sealed class MotionClip
{
    readonly List<PartTrack> _tracks = new();

    public MotionClip(string name, float length, ClipWrap wrap = ClipWrap.Loop)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name");
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts longer than zero seconds");
        Name = name;
        Length = length;
        Wrap = wrap;
    }

    public string Name { get; }
    public float Length { get; }
    /// <summary>The wrap a player's state for this clip starts with.</summary>
    public ClipWrap Wrap { get; }
    public IReadOnlyList<PartTrack> Tracks => _tracks;

    /// <summary>
    /// Seconds before its end over which a once clip hands its parts back to the clips below (or the rest pose),
    /// so an action that stops by itself does not snap. 0 stops it sharply.
    /// </summary>
    public float BlendOut { get; init; }

    /// <summary>Every part the clip moves, once each, in the order first keyed.</summary>
    public IEnumerable<string> Parts => _tracks.Select(t => t.Part).Distinct();

    public MotionClip Add(PartTrack track)
    {
        _tracks.RemoveAll(t => t.Part == track.Part && t.Channel == track.Channel);
        _tracks.Add(track);
        return this;
    }

    /// <summary>Turns <paramref name="part"/> from its rest rotation by Euler degrees (x pitch, y yaw, z roll) at each key time.</summary>
    public MotionClip Turn(string part, params (float Time, Vector3 Degrees)[] keys)
    {
        var turns = new (float, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) turns[i] = (keys[i].Time, Rotations.FromEuler(keys[i].Degrees));
        return Add(PartTrack.Rotations(part, turns, fromRest: true));
    }

    /// <summary>Moves <paramref name="part"/> from its rest position by an offset (local units of its parent) at each key time.</summary>
    public MotionClip Shift(string part, params (float Time, Vector3 Offset)[] keys) =>
        Add(PartTrack.Positions(part, keys, fromRest: true));

    /// <summary>Multiplies <paramref name="part"/>'s rest scale per axis at each key time.</summary>
    public MotionClip Grow(string part, params (float Time, Vector3 Factor)[] keys) =>
        Add(PartTrack.Scales(part, keys, fromRest: true));

    /// <summary><see cref="Turn(string, ValueTuple{float, Vector3}[])"/> with <paramref name="keys"/> keys sampled evenly over the clip from a function of time.</summary>
    public MotionClip Turn(string part, Func<float, Vector3> degreesAt, int keys = 17) => Turn(part, Sampled(degreesAt, keys));

    public MotionClip Shift(string part, Func<float, Vector3> offsetAt, int keys = 17) => Shift(part, Sampled(offsetAt, keys));

    public MotionClip Grow(string part, Func<float, Vector3> factorAt, int keys = 17) => Grow(part, Sampled(factorAt, keys));

    (float, Vector3)[] Sampled(Func<float, Vector3> at, int keys)
    {
        keys = Math.Max(2, keys);
        var result = new (float, Vector3)[keys];
        for (int i = 0; i < keys; i++)
        {
            float t = Length * i / (keys - 1);
            result[i] = (t, at(t));
        }
        return result;
    }
}
