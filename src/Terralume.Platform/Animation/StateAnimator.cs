using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Platform.Animation;

/// <summary>
/// A small state machine over the clips of the <see cref="ClipPlayer"/> on the same object, driven by named boolean
/// flags. Each state plays one clip at a speed; a state may hand over to another by itself once its clip has run to
/// its end, and transitions leave a state when a flag takes a given value. Each step takes at most one transition,
/// flags first. Entering a state fades its clip in without restarting it, so two states may share one clip played
/// in opposite directions and switching between them mid-way carries on from the same pose.
/// </summary>
public sealed class StateAnimator : Component
{
    /// <summary>Scene: the state to begin in; empty means the first state added.</summary>
    public string startState = "";

    public const string Closed = "closed", Opening = "opening", Open = "open", Closing = "closing";

    sealed record Node(string Name, string Clip, float Speed, string? Then, float Fade);
    sealed record Link(string From, string To, string Flag, bool When);

    readonly List<Node> _nodes = new();
    readonly List<Link> _links = new();
    readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    ClipPlayer? _player;
    Node? _current;

    /// <summary>The state it is in; null before its first step.</summary>
    public string? State => _current?.Name;

    public ClipPlayer Player => _player ??= Object.GetComponent<ClipPlayer>()
        ?? throw new InvalidOperationException($"'{Object.Name}' has a state animator but no clip player");

    /// <summary>
    /// Adds a state playing <paramref name="clip"/> at <paramref name="speed"/>, faded in over <paramref name="fade"/>
    /// seconds; with <paramref name="then"/>, the state that follows once the clip reaches its end (its beginning when
    /// played backwards).
    /// </summary>
    public StateAnimator AddState(string name, string clip, float speed = 1f, string? then = null, float fade = 0.15f)
    {
        if (_nodes.Any(n => n.Name == name)) throw new ArgumentException($"state '{name}' is already there");
        _nodes.Add(new Node(name, clip, speed, then, fade));
        return this;
    }

    /// <summary>Leaves <paramref name="from"/> for <paramref name="to"/> whenever flag <paramref name="flag"/> is <paramref name="when"/>.</summary>
    public StateAnimator AddTransition(string from, string to, string flag, bool when)
    {
        _links.Add(new Link(from, to, flag, when));
        return this;
    }

    public void SetFlag(string name, bool value) => _flags[name] = value;

    /// <summary>A flag's value; one never set is false.</summary>
    public bool Flag(string name) => _flags.GetValueOrDefault(name);

    /// <summary>
    /// The usual container: <see cref="Closed"/> plays <paramref name="closedClip"/> (looping);
    /// <paramref name="flag"/> true goes to <see cref="Opening"/>, which plays <paramref name="openClip"/> forward and
    /// holds it as <see cref="Open"/>; false goes to <see cref="Closing"/>, the same clip backwards, then Closed.
    /// </summary>
    public StateAnimator OpenAndClose(string flag, string closedClip, string openClip)
    {
        Player.State(openClip).Wrap = ClipWrap.Clamp;
        Player.State(closedClip).Wrap = ClipWrap.Loop;
        AddState(Closed, closedClip);
        AddState(Opening, openClip, 1f, then: Open, fade: 0.05f);
        AddState(Open, openClip, 1f);
        AddState(Closing, openClip, -1f, then: Closed, fade: 0.05f);
        AddTransition(Closed, Opening, flag, true);
        AddTransition(Closing, Opening, flag, true);
        AddTransition(Opening, Closing, flag, false);
        AddTransition(Open, Closing, flag, false);
        return this;
    }

    /// <summary>Takes at most one transition and starts the clip of the state it lands in. The step calls it.</summary>
    public void Evaluate()
    {
        if (_current is null)
        {
            var start = startState.Length > 0 ? _nodes.FirstOrDefault(n => n.Name == startState) : _nodes.FirstOrDefault();
            if (start is null) return;
            Enter(start, fade: 0);
            return;
        }
        foreach (var link in _links)
        {
            if (link.From != _current.Name || Flag(link.Flag) != link.When) continue;
            if (Find(link.To) is { } to) { Enter(to, to.Fade); return; }
        }
        if (_current.Then is { } then && Find(then) is { } next)
        {
            var clip = Player.TryGetState(_current.Clip);
            if (clip is null || !clip.IsPlaying || clip.AtEnd) Enter(next, next.Fade);
        }
    }

    protected override void OnStep() => Evaluate();

    Node? Find(string name)
    {
        var node = _nodes.FirstOrDefault(n => n.Name == name);
        if (node is null) Log.Error($"'{Object.Name}': no animator state '{name}'");
        return node;
    }

    void Enter(Node node, float fade)
    {
        _current = node;
        if (Player.TryGetState(node.Clip) is { } clip) clip.Speed = node.Speed;
        Player.FadeTo(node.Clip, fade);
    }
}
