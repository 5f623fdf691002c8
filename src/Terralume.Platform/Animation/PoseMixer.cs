using System.Numerics;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Animation;

/// <summary>
/// Turns the playing states of a <see cref="ClipPlayer"/> into part poses. Per part and channel (position, rotation,
/// scale), layers are taken from the highest down: a layer whose states move that channel takes their summed weight
/// (at most all that is left) and lower layers share the rest; whatever weight remains at the bottom goes to the rest
/// pose. So a clip on a higher layer overrides the ones below exactly where it moves something, and a clip fading in
/// from nothing starts from the rest pose. A channel no playing clip moves is not written, except once, back to its
/// rest pose, when the last clip that moved it stops.
/// </summary>
internal sealed class PoseMixer(SceneObject owner, Action<string> report)
{
    sealed class Channel(Transform part, PartChannel kind)
    {
        public readonly Transform Part = part;
        public readonly PartChannel Kind = kind;
        public readonly Vector3 RestVector = kind == PartChannel.Position ? part.LocalPosition : part.LocalScale;
        public readonly Quaternion RestRotation = part.LocalRotation;
        public float Remaining = 1, LayerSum, Factor, Share;
        public bool InLayer, Driven, WasDriven;
        public Vector3 SumVector;
        public Vector4 SumRotation;

        public void Add(PartTrack track, float time, float weight)
        {
            if (Kind == PartChannel.Rotation)
            {
                var q = track.SampleRotation(time);
                if (track.FromRest) q = RestRotation * q;
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                var reference = SumRotation == Vector4.Zero ? new Vector4(RestRotation.X, RestRotation.Y, RestRotation.Z, RestRotation.W) : SumRotation;
                if (Vector4.Dot(v, reference) < 0) v = -v;
                SumRotation += v * weight;
            }
            else
            {
                var v = track.SampleVector(time);
                if (track.FromRest) v = Kind == PartChannel.Position ? RestVector + v : RestVector * v;
                SumVector += v * weight;
            }
        }

        public void Write()
        {
            if (Part.Object.IsDestroyed) return;
            float rest = MathF.Max(0, Remaining);
            switch (Kind)
            {
                case PartChannel.Position: Part.LocalPosition = SumVector + RestVector * rest; break;
                case PartChannel.Scale: Part.LocalScale = SumVector + RestVector * rest; break;
                default:
                    var restQ = new Vector4(RestRotation.X, RestRotation.Y, RestRotation.Z, RestRotation.W);
                    var sum = SumRotation;
                    if (rest > 0) sum += (Vector4.Dot(sum, restQ) < 0 ? -restQ : restQ) * rest;
                    Part.LocalRotation = sum.LengthSquared() > 1e-20f ? new Quaternion(sum.X, sum.Y, sum.Z, sum.W) : RestRotation;
                    break;
            }
        }

        public void WriteRest()
        {
            if (Part.Object.IsDestroyed) return;
            if (Kind == PartChannel.Position) Part.LocalPosition = RestVector;
            else if (Kind == PartChannel.Scale) Part.LocalScale = RestVector;
            else Part.LocalRotation = RestRotation;
        }
    }

    readonly record struct Binding(PartTrack Track, Channel Channel);
    readonly record struct Entry(ClipState State, float Weight, float Time);

    readonly Dictionary<(Transform, PartChannel), Channel> _channels = new();
    readonly List<Channel> _all = new();
    readonly Dictionary<ClipState, Binding[]> _bindings = new(ReferenceEqualityComparer.Instance);
    readonly List<Entry> _entries = new();

    public static Transform? FindPart(Transform root, string name)
    {
        if (name.Contains('/')) return root.Find(name);
        foreach (var child in root.Children)
        {
            if (child.Object.Name == name) return child;
            if (FindPart(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    public void Forget(ClipState state) => _bindings.Remove(state);

    /// <summary>Poses from every playing state with weight, at its own wrapped time.</summary>
    public void Apply(IReadOnlyList<ClipState> states)
    {
        _entries.Clear();
        foreach (var s in states)
            if (s.IsPlaying && s.EffectiveWeight > 0) _entries.Add(new Entry(s, s.EffectiveWeight, s.SampleTime));
        Mix();
    }

    /// <summary>Poses from one state alone at full weight, at <paramref name="time"/> folded by its wrap.</summary>
    public void ApplySingle(ClipState state, float time)
    {
        _entries.Clear();
        _entries.Add(new Entry(state, 1, state.Fold(time)));
        Mix();
    }

    void Mix()
    {
        // Highest layer first; an insertion sort is stable, so states of one layer keep the order they were added in,
        // and it allocates nothing for the handful of states a model plays.
        var ordered = _entries;
        for (int i = 1; i < ordered.Count; i++)
        {
            var e = ordered[i];
            int j = i - 1;
            while (j >= 0 && ordered[j].State.Layer < e.State.Layer) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = e;
        }
        foreach (var c in _all)
        {
            c.Remaining = 1;
            c.SumVector = Vector3.Zero;
            c.SumRotation = Vector4.Zero;
            c.Driven = false;
        }

        for (int i = 0; i < ordered.Count;)
        {
            int layer = ordered[i].State.Layer;
            int end = i;
            while (end < ordered.Count && ordered[end].State.Layer == layer) end++;

            for (int k = i; k < end; k++)
                foreach (var b in Bind(ordered[k].State))
                {
                    b.Channel.LayerSum += ordered[k].Weight;
                    b.Channel.InLayer = true;
                }
            for (int k = i; k < end; k++)
                foreach (var b in Bind(ordered[k].State))
                {
                    var c = b.Channel;
                    if (c.Factor > 0 || c.LayerSum <= 0) continue;
                    c.Share = c.Remaining * MathF.Min(1, c.LayerSum);
                    c.Factor = c.Share / c.LayerSum;
                }
            for (int k = i; k < end; k++)
                foreach (var b in Bind(ordered[k].State))
                {
                    var c = b.Channel;
                    if (c.Share <= 0) continue;
                    c.Add(b.Track, ordered[k].Time, ordered[k].Weight * c.Factor);
                    c.Driven = true;
                }
            for (int k = i; k < end; k++)
                foreach (var b in Bind(ordered[k].State))
                {
                    var c = b.Channel;
                    if (!c.InLayer) continue;
                    c.Remaining -= c.Share;
                    c.LayerSum = c.Factor = c.Share = 0;
                    c.InLayer = false;
                }
            i = end;
        }

        foreach (var c in _all)
        {
            if (c.Driven) { c.Write(); c.WasDriven = true; }
            else if (c.WasDriven) { c.WriteRest(); c.WasDriven = false; }
        }
    }

    /// <summary>The channels a state's tracks drive, found once; a part that is not there is reported once and skipped.</summary>
    Binding[] Bind(ClipState state)
    {
        if (_bindings.TryGetValue(state, out var found)) return found;
        var list = new List<Binding>();
        foreach (var track in state.Clip.Tracks)
        {
            var part = FindPart(owner.Transform, track.Part);
            if (part is null)
            {
                report($"clip '{state.Name}' of '{owner.Name}' moves part '{track.Part}', which is not there");
                continue;
            }
            if (!_channels.TryGetValue((part, track.Channel), out var channel))
            {
                channel = new Channel(part, track.Channel);
                _channels[(part, track.Channel)] = channel;
                _all.Add(channel);
            }
            list.Add(new Binding(track, channel));
        }
        var bindings = list.ToArray();
        _bindings[state] = bindings;
        return bindings;
    }
}
