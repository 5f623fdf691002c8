using System.Numerics;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// What a shadow mask was drawn from (the camera, the paper, the light, the casters' identities, or their poses), set
/// down value by value, each with how far it may move before the mask no longer matches it.
/// </summary>
sealed class ShadowStamp
{
    readonly List<object> _things = [], _keptThings = [];
    readonly List<(float Value, float Tolerance)> _values = [];
    readonly List<float> _kept = [];

    /// <summary>Starts this frame's stamp.</summary>
    public void Begin()
    {
        _things.Clear();
        _values.Clear();
    }

    public void Add(object thing) => _things.Add(thing);

    public void Add(float value, float tolerance = 0) => _values.Add((value, tolerance));

    public void Add(Vector3 v, float tolerance = 0)
    {
        Add(v.X, tolerance);
        Add(v.Y, tolerance);
        Add(v.Z, tolerance);
    }

    public void Add(Quaternion q, float tolerance = 0)
    {
        Add(new Vector3(q.X, q.Y, q.Z), tolerance);
        Add(q.W, tolerance);
    }

    public void Add(Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Add(m[row, col]);
    }

    /// <summary>True when this frame's stamp matches the one <see cref="Keep"/> last kept, each value within its tolerance.</summary>
    public bool Matches
    {
        get
        {
            if (_things.Count != _keptThings.Count || _values.Count != _kept.Count || _values.Count == 0) return false;
            for (int i = 0; i < _things.Count; i++)
                if (!ReferenceEquals(_things[i], _keptThings[i])) return false;
            for (int i = 0; i < _values.Count; i++)
                if (MathF.Abs(_values[i].Value - _kept[i]) > _values[i].Tolerance) return false;
            return true;
        }
    }

    /// <summary>This frame's stamp is what the mask is now drawn from.</summary>
    public void Keep()
    {
        _keptThings.Clear();
        _keptThings.AddRange(_things);
        _kept.Clear();
        foreach (var (value, _) in _values) _kept.Add(value);
    }
}
