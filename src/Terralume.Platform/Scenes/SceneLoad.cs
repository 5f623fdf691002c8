using Terralume.Platform.Routines;

namespace Terralume.Platform.Scenes;

/// <summary>A requested scene load. Done once the scene has taken over, or once it has failed.</summary>
public sealed class SceneLoad : IPending
{
    internal SceneLoad(string name, bool background, Task<SceneDocument> document)
    {
        SceneName = name;
        InBackground = background;
        Document = document;
    }

    public string SceneName { get; }
    public bool InBackground { get; }
    internal Task<SceneDocument> Document { get; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    /// <summary>Replaced by a newer request before it took effect.</summary>
    public bool Superseded { get; internal set; }
}
