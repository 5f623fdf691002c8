using Terralume.Platform.Scenes;

namespace Terralume.Platform.Routines;

/// <summary>A running step routine. It ends when its steps run out, when stopped, or with its owner.</summary>
public sealed class Routine : IPending
{
    internal readonly IEnumerator<Wait?> Steps;
    internal Wait? Current;
    internal double ResumeAt;      // game time, for seconds waits
    internal long ResumeFrame;     // frame number, for frame waits

    internal Routine(Component owner, IEnumerator<Wait?> steps, string name)
    {
        Owner = owner;
        Steps = steps;
        Name = name;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}
