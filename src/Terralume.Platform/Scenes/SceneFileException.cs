namespace Terralume.Platform.Scenes;

/// <summary>A scene file that cannot be used as written: the message names the file and the place inside it.</summary>
public sealed class SceneFileException(string file, string place, string problem)
    : Exception($"{file}: {place}: {problem}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
    public string Problem { get; } = problem;
}
