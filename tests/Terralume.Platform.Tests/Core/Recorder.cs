using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;

namespace Terralume.Platform.Tests.Core;

/// <summary>Writes every moment it receives to a shared journal, tagged with its label.</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public bool stepping = true;

    void Note(string moment) => Journal.Add($"{label}:{moment}");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnStep() { if (stepping) Note("step"); }
    protected override void OnTrigger(SceneObject other) => Note("trigger " + other.Name);
    protected override void OnDisabled() => Note("disabled");
    protected override void OnQuit() => Note("quit");
    protected override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    public void WithArgument(int x) => Note("never");

    public Routine Run(IEnumerator<Wait?> steps) => StartRoutine(steps);
}

/// <summary>A component without a step of its own; the runtime should never call one for it.</summary>
public sealed class Quiet : Component
{
    public int number;
    public float ratio;
    public string text = "";
    public System.Numerics.Vector3 offset;
    public SceneObject? target;
    public Recorder? recorder;
    public List<string> names = new();
    public Shade shade;
    public AssetRef picture;
}

public enum Shade { Light, Dark }

/// <summary>Fails in every moment, so the runtime's containment can be seen.</summary>
public sealed class Faulty : Component
{
    protected override void OnFirstFrame() => throw new InvalidOperationException("boom at start");
    protected override void OnStep() => throw new InvalidOperationException("boom in step");
}
