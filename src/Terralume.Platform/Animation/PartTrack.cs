using System.Numerics;

namespace Terralume.Platform.Animation;

/// <summary>Which part of a local pose a track drives.</summary>
public enum PartChannel { Position, Rotation, Scale }

/// <summary>How values between keys are found: straight lines, or a smooth curve through the keys.</summary>
public enum KeyInterpolation { Linear, Smooth }

/// <summary>
/// Keys for one channel of one named part. Values are either the part's local value itself, or — when
/// <see cref="FromRest"/> — an offset from the pose the part had before any clip moved it (a position is added,
/// a rotation is applied after the rest rotation, a scale multiplies), which lets one clip fit parts of any size.
/// </summary>
public sealed class PartTrack
{
    readonly float[] _times;
    readonly Vector3[] _vectors;        // position and scale keys
    readonly Quaternion[] _rotations;   // rotation keys, each on the same side of the sphere as the one before
    readonly bool _cyclic;

    PartTrack(string part, PartChannel channel, bool fromRest, KeyInterpolation interpolation, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        if (string.IsNullOrEmpty(part)) throw new ArgumentException("a track names the part it moves");
        if (times.Length == 0) throw new ArgumentException($"track of '{part}' has no keys");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"track of '{part}': key times must increase");
        Part = part;
        Channel = channel;
        FromRest = fromRest;
        Interpolation = interpolation;
        _times = times;
        _vectors = vectors;
        _rotations = rotations;
        for (int i = 1; i < _rotations.Length; i++)
            if (Quaternion.Dot(_rotations[i - 1], _rotations[i]) < 0) _rotations[i] = Quaternion.Negate(_rotations[i]);
        // A track that ends where it began is taken as a cycle: its curve runs smoothly through the seam.
        _cyclic = times.Length > 2 && (channel == PartChannel.Rotation
            ? MathF.Abs(Quaternion.Dot(_rotations[0], _rotations[^1])) > 0.99999f
            : Vector3.DistanceSquared(_vectors[0], _vectors[^1]) < 1e-12f);
    }

    public static PartTrack Positions(string part, IEnumerable<(float Time, Vector3 Value)> keys, bool fromRest = false, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        var (times, values) = Split(keys);
        return new(part, PartChannel.Position, fromRest, interpolation, times, values, []);
    }

    public static PartTrack Scales(string part, IEnumerable<(float Time, Vector3 Value)> keys, bool fromRest = false, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        var (times, values) = Split(keys);
        return new(part, PartChannel.Scale, fromRest, interpolation, times, values, []);
    }

    public static PartTrack Rotations(string part, IEnumerable<(float Time, Quaternion Value)> keys, bool fromRest = false, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        var times = new List<float>();
        var values = new List<Quaternion>();
        foreach (var (t, q) in keys) { times.Add(t); values.Add(Quaternion.Normalize(q)); }
        return new(part, PartChannel.Rotation, fromRest, interpolation, [.. times], [], [.. values]);
    }

    static (float[], Vector3[]) Split(IEnumerable<(float Time, Vector3 Value)> keys)
    {
        var times = new List<float>();
        var values = new List<Vector3>();
        foreach (var (t, v) in keys) { times.Add(t); values.Add(v); }
        return ([.. times], [.. values]);
    }

    /// <summary>The part's name (any descendant of the player's object), or a slash-separated path from that object.</summary>
    public string Part { get; }
    public PartChannel Channel { get; }
    public bool FromRest { get; }
    public KeyInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float FirstTime => _times[0];
    public float LastTime => _times[^1];

    /// <summary>The position or scale at <paramref name="time"/>; before the first key and after the last the end keys hold.</summary>
    public Vector3 SampleVector(float time)
    {
        if (Channel == PartChannel.Rotation) throw new InvalidOperationException("a rotation track has no vector values");
        var (i, u) = Locate(time);
        if (u <= 0) return _vectors[i];
        var a = _vectors[i];
        var b = _vectors[i + 1];
        if (Interpolation == KeyInterpolation.Linear) return Vector3.Lerp(a, b, u);
        return Hermite(a, b, VectorSlope(i), VectorSlope(i + 1), u, _times[i + 1] - _times[i]);
    }

    public Quaternion SampleRotation(float time)
    {
        if (Channel != PartChannel.Rotation) throw new InvalidOperationException("only a rotation track has rotation values");
        var (i, u) = Locate(time);
        if (u <= 0) return _rotations[i];
        var a = _rotations[i];
        var b = _rotations[i + 1];
        if (Interpolation == KeyInterpolation.Linear) return Quaternion.Slerp(a, b, u);
        // A cubic through the quaternion components, then back onto the sphere: smooth, and close to the arc for the
        // small steps that keys make.
        var h = Hermite(ToV(a), ToV(b), RotationSlope(i), RotationSlope(i + 1), u, _times[i + 1] - _times[i]);
        return Quaternion.Normalize(new Quaternion(h.X, h.Y, h.Z, h.W));
    }

    static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The key at or before <paramref name="time"/> and how far (0 to 1) it is toward the next.</summary>
    (int Index, float Fraction) Locate(float time)
    {
        if (_times.Length == 1 || time <= _times[0]) return (0, 0);
        if (time >= _times[^1]) return (_times.Length - 1, 0);
        int i = Array.BinarySearch(_times, time);
        if (i >= 0) return (i, 0);
        i = ~i - 1;
        return (i, (time - _times[i]) / (_times[i + 1] - _times[i]));
    }

    /// <summary>
    /// The keys on either side of key <paramref name="k"/> and the time between them, for its Catmull-Rom slope.
    /// A cyclic track wraps around its seam; an open one uses the one-sided difference at its ends.
    /// </summary>
    (int Prev, int Next, float Span) Neighbours(int k)
    {
        int n = _times.Length;
        if (k == 0) return _cyclic ? (n - 2, 1, _times[1] - _times[0] + _times[n - 1] - _times[n - 2]) : (0, 1, _times[1] - _times[0]);
        if (k == n - 1) return _cyclic ? (n - 2, 1, _times[n - 1] - _times[n - 2] + _times[1] - _times[0]) : (n - 2, n - 1, _times[n - 1] - _times[n - 2]);
        return (k - 1, k + 1, _times[k + 1] - _times[k - 1]);
    }

    Vector3 VectorSlope(int k)
    {
        var (p, q, span) = Neighbours(k);
        return (_vectors[q] - _vectors[p]) / span;
    }

    Vector4 RotationSlope(int k)
    {
        var (p, q, span) = Neighbours(k);
        var a = ToV(_rotations[p]);
        var b = ToV(_rotations[q]);
        if (Vector4.Dot(a, b) < 0) b = -b;
        return (b - a) / span;
    }

    static Vector3 Hermite(Vector3 a, Vector3 b, Vector3 m0, Vector3 m1, float u, float span)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a + (u3 - 2 * u2 + u) * span * m0 + (-2 * u3 + 3 * u2) * b + (u3 - u2) * span * m1;
    }

    static Vector4 Hermite(Vector4 a, Vector4 b, Vector4 m0, Vector4 m1, float u, float span)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a + (u3 - 2 * u2 + u) * span * m0 + (-2 * u3 + 3 * u2) * b + (u3 - u2) * span * m1;
    }
}
